namespace Hexmarch.Game.Tests;

/// <summary>
/// The test assembly's entry point: the test runner does not use it; a test that needs the game in a
/// process of its own starts this assembly with a command.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 5 && args[0] == Saves.ResumeProbe.Command)
            return Saves.ResumeProbe.Run(args[1], args[2], int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture), args[4]);
        return 0;
    }
}
