/*
 * Hands the rest of the command line to a table or level tool when the first argument is its flag,
 * and otherwise passes it whole to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Hexmarch.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--scale") return ScaleTable.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--gear-battles") return GearBattles.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--shop-table") return ShopTable.Run(args[1..]);
        if (args.Length > 0 && args[0] == "--write-levels") return BenchLevels.Write(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
