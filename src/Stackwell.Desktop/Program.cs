/*
 * Passes arguments and both console writers to HostRunner, whose result becomes the exit code.
 */
using Stackwell.Desktop.Host;

namespace Stackwell.Desktop;

public static class Program
{
    public static int Main(string[] args) => HostRunner.Run(args, Console.Out, Console.Error);
}
