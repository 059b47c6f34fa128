/*
 * Passes the arguments and current environment to the launcher, whose result becomes the exit
 * code.
 */
namespace Tamtiles.App;

public static class Program
{
    public static int Main(string[] args) => Launcher.Run(args, LaunchEnvironment.Current);
}
