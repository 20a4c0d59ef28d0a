namespace Zorvik.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        Zorvik.LocalCrashReporter.InstallUnhandledHandler(Zorvik.Engine.DataPaths.Resolve(args, Environment.GetEnvironmentVariable));
        return new DesktopHost(options, args).Run();
    }
}
