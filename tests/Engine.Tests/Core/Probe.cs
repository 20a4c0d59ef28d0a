/*
 * Turns lifecycle callbacks into "id:event" strings, which tests compare as ordered lists, and
 * counts the frequent ones.
 */
using Zorvik.Engine;

namespace Zorvik.Tests;

/// <summary>Records each lifecycle call it receives into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Belongs to this instance; two Probes do not share a list.
    /// </summary>
    public List<string> Journal = new();
    public string Id = "p";
    public int Updates, FixedUpdates, LateUpdates;

    private void Note(string what) => Journal.Add($"{Id}:{what}");
    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnStarted() => Note("started");
    /// <summary>
    /// The first call is noted and later ones are counted, which keeps the journal short. Setting
    /// the counter back to 0 makes the next call write an entry again.
    /// </summary>
    protected override void OnUpdate() { if (Updates++ == 0) Note("update"); }
    protected override void OnFixedUpdate() { if (FixedUpdates++ == 0) Note("fixed"); }
    protected override void OnLateUpdate() { LateUpdates++; }
    protected override void OnDisabled() => Note("disabled");
    protected override void OnDestroyed() => Note("destroyed");
    protected override void OnApplicationPause(bool paused) => Note(paused ? "paused" : "resumed");
    protected override void OnApplicationQuit() => Note("quit");
}
