/*
 * Checks the arrow that marks the seller in a new game, and the slowly turning objects of the
 * store. The arrow tests boot the game through the nested Game class on a temporary folder, which
 * lets one test save, shut down and boot again on the same data. Simulated time moves only when
 * the host is stepped, so each action is followed by steps before its result is read. The last
 * test builds just the store scene and drives its clock directly.
 */
using System.Numerics;
using Xunit;
using Zorvik.Engine;
using Zorvik.Tests.Play;

namespace Zorvik.Tests.Store;

/// <summary>The tutorial arrow and the turning things of the store, in the game as it boots, driven through the player's mouse and keys.</summary>
public class TutorialArrowTests
{
    private sealed class Game : IDisposable
    {
        public readonly HeadlessHost Host;
        public Game(string folder)
        {
            Host = new HeadlessHost(folder);
            // Stored before Boot, so the starting game already finds the value.
            Host.Runtime.Prefs.SetInt("TasksSession", 1);
            ZorvikGame.Boot(Host.Runtime);
            Host.RunFor(3.5f);
            // Enter is pressed only while the welcome panel is up, because in a game without it
            // the key would go to whatever else listens.
            if (Ui.welcomePanel.ActiveSelf) Press(Key.Enter);
        }

        public UIManager Ui => UIManager.Instance!;
        public PlayerManager Pm => PlayerManager.Instance!;
        public GameObject Seller => Host.Runtime.FindObject("Seller") ?? throw new InvalidOperationException("no seller shown");
        public GameObject? Arrow => Activate3DModel.Instance?.Arrow;

        /// <summary>
        /// The key stays down for two steps and up for two, so both the press and the release are
        /// seen by the game before the caller goes on.
        /// </summary>
        public void Press(Key k) { Host.Input.KeyDown(k); Host.Step(2); Host.Input.KeyUp(k); Host.Step(2); }

        /// <summary>Walks up to the seller, taps him, buys the store with Enter and names it.</summary>
        public void BuyTheStore()
        {
            var seller = Seller;
            // The player is put 1.5 units from the seller along Z and aims 1.2 above the seller's
            // origin. The assertion after it makes sure the aim found him, since the click acts on
            // the object aimed at.
            MouseAim.At(Host, seller.Transform.Position + new Vector3(0, 0, 1.5f), seller.Transform.Position + new Vector3(0, 1.2f, 0));
            Assert.Same(seller, Pm.interactedObject);
            Host.Input.MouseDown(MouseButton.Left); Host.Step(3); Host.Input.MouseUp(MouseButton.Left); Host.Step(3);
            Assert.True(Ui.buyStorePanel.ActiveSelf);
            Press(Key.Enter);
            Assert.True(Ui.addNameToStorePanel.ActiveSelf);
            // The name is written straight into the field; the steps after it let the panel take
            // notice before Enter confirms.
            Ui.nameText.Text = "Corner Cures";
            Host.Step(2);
            Press(Key.Enter);
            Assert.False(Ui.addNameToStorePanel.ActiveSelf);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The random part gives each test its own folder, so saved progress cannot leak from one test
    /// into another.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "zorvik-arrow-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void On_a_new_game_the_arrow_hovers_over_the_seller_tip_down_and_spins()
    {
        var folder = NewFolder();
        try
        {
            // Declared inside the try block, so the game is disposed before the finally block
            // deletes its folder.
            using var g = new Game(folder);
            var arrow = g.Arrow;
            Assert.NotNull(arrow);
            Assert.True(arrow!.ActiveInHierarchy);
            Assert.Equal(Layers.IgnoreRaycast, arrow.Layer);
            Assert.Empty(arrow.GetComponentsInChildren<Collider>(includeInactive: true));

            // The tip is straight over the seller's head and the arrow runs upwards from it: it points down at him.
            var seller = g.Seller.Transform.Position;
            var tip = arrow.Transform.Position;
            Assert.Equal(0f, new Vector2(tip.X - seller.X, tip.Z - seller.Z).Length(), 3);
            var cap = g.Seller.GetComponent<CapsuleCollider>()!;
            // The capsule's centre is relative to the seller, so half the height is added above
            // it: at Y 0, with centre 0.9 and height 1.8, the head top would be 1.8 and the tip
            // may sit between 1.8 and 2.4.
            float headTop = seller.Y + cap.Center.Y + cap.Height / 2;
            Assert.InRange(tip.Y, headTop, headTop + 0.6f);
            var shapes = arrow.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.Name != "Label").ToList();
            Assert.NotEmpty(shapes);
            Assert.All(shapes, r => Assert.True(r.Transform.Position.Y >= tip.Y - 0.01f, r.GameObject.Name + " hangs below the tip"));

            // It turns with game time and its label keeps facing the player.
            var spinner = arrow.GetComponentInChildren<Rotate>()!;
            var before = spinner.Transform.Rotation;
            g.Host.RunFor(0.5f);
            // The absolute value is needed because q and -q are the same rotation. A dot product
            // below 0.999 means a turn of more than about 5 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(before, spinner.Transform.Rotation)) < 0.999f);
            var label = arrow.GetComponentInChildren<LookAtObj>()!.Transform;
            var toEye = Vector3.Normalize(g.Pm.mainCamera!.Transform.Position - label.Position);
            // Above 0.99 means the label's forward is within about 8 degrees of the direction to
            // the camera.
            Assert.True(Vector3.Dot(label.Forward, toEye) > 0.99f);
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
    }

    [Fact]
    public void Buying_the_store_hides_the_arrow_and_after_a_restart_it_stays_hidden()
    {
        var folder = NewFolder();
        try
        {
            // The block form ends the first game before the second boots on the same folder.
            using (var g = new Game(folder))
            {
                Assert.True(g.Arrow!.ActiveSelf);
                g.BuyTheStore();
                Assert.False(g.Arrow!.ActiveSelf);
                // Runs on for a second to show that no later update switches the arrow back on.
                g.Host.RunFor(1f);
                Assert.False(g.Arrow!.ActiveSelf);
                // Progress must be written out before the game is disposed, or the second boot
                // would not know of the purchase.
                GameManager.Instance!.savingData();
            }
            using (var g = new Game(folder))
            {
                Assert.NotNull(g.Arrow);
                Assert.False(g.Arrow!.ActiveSelf);
            }
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_arrow_goes_when_the_seller_does()
    {
        var folder = NewFolder();
        try
        {
            using var g = new Game(folder);
            // Hides the seller without any purchase, which shows that the arrow follows his
            // presence and not just the buying step.
            g.Seller.SetActive(false);
            g.Host.Step();
            Assert.False(g.Arrow!.ActiveSelf);
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_counter_display_and_the_street_cross_turn_with_game_time_and_stop_when_it_stops()
    {
        using var host = new HeadlessHost();
        var scene = StoreScene.Build(host.Runtime);
        host.Step(2);
        var spinners = new[] { scene.Counter.Transform.FindDeep("Turntable")!, host.Runtime.FindObject("StreetCross")!.Transform.Find("Cross")! };
        foreach (var t in spinners)
        {
            var a = t.LocalRotation;
            host.RunFor(0.5f);
            Assert.True(MathF.Abs(Quaternion.Dot(a, t.LocalRotation)) < 0.999f, t.Name + " does not turn");
            Assert.Equal(0f, Vector3.Transform(Vector3.UnitY, t.LocalRotation).X, 3); // about the upright axis only
        }
        // With the time scale at 0 the host still steps but game time stands still, so the
        // rotations must be exactly equal and not just close.
        host.Runtime.Clock.TimeScale = 0;
        var frozen = spinners.Select(t => t.LocalRotation).ToList();
        host.RunFor(0.5f);
        Assert.Equal(frozen, spinners.Select(t => t.LocalRotation));
    }
}
