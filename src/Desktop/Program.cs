namespace Hexmarch.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Hexmarch: window host not built yet");
        return 1;
    }
}
