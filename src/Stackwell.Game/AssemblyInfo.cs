namespace Stackwell.Game;
