/*
 * Checks the runner's mood and the mouth that shows it. MoodTracker is tested alone: hand totals
 * are reported during a frame, and EndOfFrame then settles the mood from their sum at a given
 * time. The last test uses real money stacks and a RunnerFace, and reads the turned mouth corners
 * after the scene has stepped.
 */
using BetRunner.Engine;
using BetRunner.Game.Money;
using BetRunner.Game.Runner;
using BetRunner.Game.Tests.Money;

namespace BetRunner.Game.Tests.Runner;

/// <summary>The runner's mouth follows the money in its hands: a smile as a pile grows, a frown at a shred.</summary>
public sealed class RunnerLookTests
{
    /// <summary>
    /// Totals are per hand, and equal times mean the same frame. In the third row the left hand
    /// goes from 5 to 4 and the right from 0 to 1 at time 5: the sum stays 5, the early smile has
    /// run out, and the mood is neutral.
    /// </summary>
    public static TheoryData<string, (bool Left, int Total, float Time)[], RunnerMood> Moods() => new()
    {
        { "a pile grows", [(true, 3, 0.1f)], RunnerMood.Smile },
        { "a pile shrinks", [(true, 5, 0.1f), (true, 2, 0.5f)], RunnerMood.Frown },
        { "a bill sent across in one frame", [(true, 5, 0.1f), (true, 4, 5f), (false, 1, 5f)], RunnerMood.Neutral },
        { "a smile fades after a while", [(false, 4, 0.1f), (false, 4, 0.1f + MoodTracker.HoldSeconds + 0.1f)], RunnerMood.Neutral },
        { "a shred right after a gain frowns", [(false, 4, 0.1f), (false, 1, 0.2f)], RunnerMood.Frown },
        { "both hands grow", [(true, 2, 0.1f), (false, 2, 0.2f)], RunnerMood.Smile },
    };

    [Theory]
    [MemberData(nameof(Moods))]
    public void The_mood_follows_the_hands_totals(string what, (bool Left, int Total, float Time)[] changes, RunnerMood expected)
    {
        var mood = new MoodTracker();
        // Changes sharing a time land in one frame; the frame ends after the last of them.
        for (var i = 0; i < changes.Length; i++)
        {
            mood.OnMoneyUpdated(changes[i].Left, changes[i].Total);
            // Closes the frame only when the next change has another time. The third row thus ends
            // two frames, at 0.1 and 5, and the halfway sum of 4 is never judged as a loss.
            if (i == changes.Length - 1 || changes[i + 1].Time != changes[i].Time) mood.EndOfFrame(changes[i].Time);
        }

        // Uses True rather than Equal so that the failure message can name the row.
        Assert.True(expected == mood.Mood, $"{what}: {mood.Mood}");
    }

    [Fact]
    public void A_locked_mood_ignores_the_money()
    {
        var mood = new MoodTracker();
        mood.OnMoneyUpdated(true, 10);
        mood.EndOfFrame(0.1f);
        mood.Lock(RunnerMood.Smile);
        // Unlocked, a fall from 10 to 0 would bring a frown, and by time 10 any mood would have
        // faded; the lock must withstand both.
        mood.OnMoneyUpdated(true, 0);
        mood.EndOfFrame(0.2f);
        mood.EndOfFrame(10f);
        Assert.Equal(RunnerMood.Smile, mood.Mood);
    }

    /// <summary>
    /// RunnerFace is handed no references, only this object tree, so keep the names and nesting.
    /// The children exist before the component is added, and the step lets it set itself up.
    /// </summary>
    private static (RunnerFace Face, Transform Left, Transform Right) Face(HandsFixture f)
    {
        var scene = f.Test.Scene;
        var runner = scene.CreateObject("Runner");
        var body = scene.CreateObject("Body", runner.Transform);
        var faceObject = scene.CreateObject("Face", body.Transform);
        var left = scene.CreateObject("Mouth Left", faceObject.Transform).Transform;
        var right = scene.CreateObject("Mouth Right", faceObject.Transform).Transform;
        var face = runner.AddComponent<RunnerFace>();
        f.Test.Step();
        return (face, left, right);
    }

    // The left corner turns about Z one way for a smile, the other for a frown.
    private static float Corner(Transform t) => t.LocalEulerAngles.Z > 180f ? t.LocalEulerAngles.Z - 360f : t.LocalEulerAngles.Z;

    [Fact]
    public void The_mouth_smiles_on_a_growing_pile_and_frowns_at_a_shred()
    {
        using var f = new HandsFixture();
        var (face, left, right) = Face(f);
        f.Gameplay!.StartGameplay();

        f.Fill(f.Left, 4);
        // A third of a second, giving the corners time to turn past 10 degrees.
        f.Test.Step(20);
        Assert.Equal(RunnerMood.Smile, face.Mood);
        Assert.True(Corner(left) < -10f && Corner(right) > 10f, $"smile corners {Corner(left)} {Corner(right)}");

        f.Left.DestroyMoney();
        f.Test.Step(20);
        Assert.Equal(RunnerMood.Frown, face.Mood);
        Assert.True(Corner(left) > 10f && Corner(right) < -10f, $"frown corners {Corner(left)} {Corner(right)}");

        // Bills handed across change no total: the face goes back to rest, not to a frown.
        f.Test.Step((int)(MoodTracker.HoldSeconds * 60) + 30);
        // The frown has already worn off here, so only a transfer misread as a loss could bring
        // one back.
        f.Left.SendMoney();
        f.Test.Step(30);
        Assert.Equal(RunnerMood.Neutral, face.Mood);
        // A small tolerance, as the mouth eases back to rest.
        Assert.InRange(face.MouthCurve, -0.01f, 0.01f);
    }
}
