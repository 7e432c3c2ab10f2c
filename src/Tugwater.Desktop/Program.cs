namespace Tugwater.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tugwater: the window comes with the desktop host.");
        return 0;
    }
}
