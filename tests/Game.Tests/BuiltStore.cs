using Zorvik.Engine;

namespace Zorvik.Tests;

/// <summary>The real store scene built headless and run past its first frames, with its log kept.</summary>
public class BuiltStore : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly StoreScene Scene;
    public readonly List<string> Log = new();

    public BuiltStore()
    {
        Host.Runtime.Log.LineWritten += Log.Add;
        Scene = StoreScene.Build(Host.Runtime);
        Host.Step(3);
    }

    /// <summary>The walkable floor of the store.</summary>
    public NavSurface Surface => Scene.Root.Transform.Find("Navigation")!.GameObject.GetComponent<NavSurface>()!;

    public void Dispose() => Host.Dispose();
}
