namespace Hexhold.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("hexhold: the desktop host is not built yet");
        return args.Length == 0 ? 0 : 1;
    }
}
