using System.Text.RegularExpressions;
using Xunit;

namespace Zorvik.Tests.Desktop;

/// <summary>The doctor room in the window: a hired doctor examines the patient who walks in, then the patient queues with its prescription and pays the hired cashier at the counter.</summary>
[Collection(GameWindow.Collection)]
public class DoctorWindowTests
{
    [SkippableFact]
    public void A_patient_is_examined_in_the_doctor_room_and_pays_at_the_counter()
    {
        GameWindow.SkipUnlessDisplay(needsXdotool: true);
        using var w = GameWindow.Start(new[] { "--fps", "30", "--width", "1280", "--height", "720", "--doctor-level", "3", "--view", "doctor", "--open-store", "--seed", "3", "--cashier" },
            new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = "{work}" });
        w.WaitForWindow();
        w.WaitForLog(Regex.Escape("Doctor room shown at level 3"), 60);
        w.WaitForLog(Regex.Escape("Doctor 'Doctor 2' examines 'Patient"), 240);
        w.Tap("F12");
        w.WaitForLog(Regex.Escape("Screenshot saved to"), 60);
        var shot = Directory.GetFiles(w.WorkDir, "*.png").Single();
        var img = ScreenImage.Load(shot);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Assert.True(img.DistinctColours() > 300);
        var keep = Environment.GetEnvironmentVariable("ZORVIK_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, "doctor-room.png"), true);
        w.WaitForLog(Regex.Escape("holds out its prescription"), 240);
        // The hired cashier at the counter takes the prescription, then the patient's card or cash, and books the visit.
        w.WaitForLog(@"Cashier takes the (card|cash) of 'Patient", 240);
        w.WaitForLog(@"Checkout booked: ", 120);
        Assert.DoesNotContain("Exception", w.Output);
    }
}
