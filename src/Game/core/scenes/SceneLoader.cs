using System.Collections;
using System.Globalization;
using Zorvik.Engine;

namespace Zorvik;

/// <summary>
/// Work done in the background before a scene can be switched to. <see cref="Progress"/> reaches
/// 0.9 when the work is done and the switch only waits for <see cref="AllowSceneActivation"/>.
/// </summary>
public interface IPreparedLoad
{
    float Progress { get; }
    /// <summary>Switches to the prepared scene (at the end of the current frame).</summary>
    void AllowSceneActivation();
}

/// <summary>A scene switch whose background work is a task (reading data files); the switch itself is the engine's.</summary>
public sealed class TaskPreparedLoad : IPreparedLoad
{
    private readonly GameRuntime _rt;
    private readonly string _scene;
    private readonly Task _work;
    private bool _activated;

    public TaskPreparedLoad(GameRuntime rt, string scene, Task work) { _rt = rt; _scene = scene; _work = work; }

    public float Progress => _work.IsCompleted ? 0.9f : 0f;

    public void AllowSceneActivation()
    {
        if (_activated) return;
        _activated = true;
        _rt.Scenes.Load(_scene);
    }
}

/// <summary>
/// The boot scene's loading bar. It waits a moment, starts preparing the next scene, and fills with
/// time (not with the real progress, capped at 0.9) until the preparation is done; then it shows
/// 95 %, lets the switch happen after half a second at 99 %.
/// </summary>
public sealed class SceneLoader : Component
{
    public int Level_1_Index = 1;
    public float initialWait = 1f;
    public Image LoadingBar = null!;
    public Label? _LoadingProgressTxt;
    public bool KeepWaiting = true;
    public float MaxFillLimit = 0.9f;
    public float LoadingFinishTime = 5f;
    public IPreparedLoad? async;

    /// <summary>Starts the background preparation of the scene at a build index.</summary>
    public Func<int, IPreparedLoad> StartLoading = null!;

    private float _t;

    protected override void OnStarted() => StartRoutine(Load());

    private void SetLabel(string text) { if (_LoadingProgressTxt != null) _LoadingProgressTxt.Text = text; }

    private IEnumerator Load()
    {
        SetLabel("0%");
        KeepWaiting = true;
        yield return Wait.Seconds(initialWait);
        LoadingBar.FillAmount = 0;
        async = StartLoading(Level_1_Index);
        while (async.Progress < 0.9f)
        {
            // The cap is the configured limit, never more than 0.9.
            _t = Math.Clamp(_t + Time.DeltaTime / LoadingFinishTime, 0f, Math.Min(MaxFillLimit, 0.9f));
            LoadingBar.FillAmount = _t;
            SetLabel((_t * 100f).ToString("0.0", CultureInfo.InvariantCulture) + "%");
            yield return Wait.NextFrame;
        }
        SetLabel("95%");
        LoadingBar.FillAmount = 0.95f;
        yield return Wait.Seconds(0.5f);
        SetLabel("99%");
        LoadingBar.FillAmount = 0.99f;
        async.AllowSceneActivation();
    }
}
