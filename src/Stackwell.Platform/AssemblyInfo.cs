namespace Stackwell.Platform;
