namespace Tugwater.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"tugwater: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        try
        {
            return DesktopHost.Run(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"tugwater: stopped by an error: {e}");
            return 1;
        }
    }
}
