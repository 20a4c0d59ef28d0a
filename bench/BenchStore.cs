using Zorvik.Engine;

namespace Zorvik.Bench;

/// <summary>The whole game booted headless with the tutorial done, run past its start-up.</summary>
internal static class BenchStore
{
    public static HeadlessHost Boot()
    {
        var host = new HeadlessHost(rethrowErrors: false);
        host.Runtime.Prefs.SetInt(DataStrings._TasksSession, 1);
        ZorvikGame.Boot(host.Runtime);
        host.RunFor(3.5f);
        return host;
    }
}
