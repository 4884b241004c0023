/*
 * Checks how AnimatorPlayer moves between states, using small controllers built in code.
 * MovementPanel supplies a panel with triggers and exit times plus a list that its sample
 * callbacks fill, and Step advances a player in updates of 0.1 s. SetTrigger only records a
 * request; the state changes inside Update, which may follow several transitions in one call.
 * Sample callbacks receive the position within the pass, from 0 to 1, not seconds.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class AnimatorPlayerTests
{
    /// <summary>
    /// Hidden, Closing and Confirming share this tag, so the panel counts as closed from the moment
    /// it begins to close.
    /// </summary>
    private const string Closed = "Closed";

    // The movement panel: hidden until "Switch", which opens it; "Switch" or "Confirm" close it; "ReOpen" replays.
    private static (AnimatorPlayer Player, List<string> Poses) MovementPanel()
    {
        var poses = new List<string>();
        var c = new AnimatorController();
        var hidden = c.AddState("Hidden", tag: Closed);
        var opening = c.AddState("Opening", length: 0.2f, sample: t => poses.Add($"opening {t:0.0}"));
        var shown = c.AddState("Shown");
        var closing = c.AddState("Closing", tag: Closed, length: 0.2f, sample: t => poses.Add($"closing {t:0.0}"));
        var confirming = c.AddState("Confirming", tag: Closed, length: 0.4f);
        var reopening = c.AddState("ReOpening", length: 0.2f);
        c.AddTransition(hidden, opening, trigger: "Switch");
        c.AddTransition(opening, shown, exitTime: 1);
        c.AddTransition(shown, closing, trigger: "Switch");
        c.AddTransition(shown, confirming, trigger: "Confirm");
        c.AddTransition(shown, reopening, trigger: "ReOpen");
        c.AddTransition(reopening, shown, exitTime: 1);
        c.AddTransition(closing, hidden, exitTime: 1);
        c.AddTransition(confirming, hidden, exitTime: 1);
        return (new AnimatorPlayer(c), poses);
    }

    /// <summary>
    /// At 0.1 s per update, a state of length 0.2 entered by a trigger is at 0 in the entering
    /// update, at 0.5 in the next, and reaches its exit time in the one after.
    /// </summary>
    private static void Step(AnimatorPlayer p, int frames)
    {
        for (int i = 0; i < frames; i++)
            p.Update(0.1f);
    }

    [Fact]
    public void TriggerChangesTheStateAtTheNextUpdateAndExitTimeEndsThePass()
    {
        var (p, poses) = MovementPanel();
        Assert.True(p.IsTag(Closed));
        p.SetTrigger("Switch");
        Assert.True(p.IsName("Hidden"));
        Step(p, 1);
        Assert.True(p.IsName("Opening"));
        Assert.False(p.IsTriggerSet("Switch"));
        Step(p, 2);
        Assert.True(p.IsName("Shown"));
        // There is no "opening 1.0", because the update that reaches the exit time goes on to
        // Shown instead of sampling Opening again.
        Assert.Equal(new[] { "opening 0.0", "opening 0.5" }, poses);

        p.SetTrigger("Confirm");
        Step(p, 1);
        Assert.True(p.IsTag(Closed));
        // Confirming lasts 0.4 s and was entered at 0, so four more updates bring it to its end
        // and back to Hidden.
        Step(p, 4);
        Assert.True(p.IsName("Hidden"));
    }

    [Fact]
    public void UnusedTriggerWaitsUntilAStateCanUseIt()
    {
        var (p, _) = MovementPanel();
        p.SetTrigger("Switch");
        Step(p, 1);
        p.SetTrigger("Switch"); // set while opening: used as soon as the panel is shown
        Step(p, 1);
        Assert.True(p.IsName("Opening"));
        // This update reaches the end of Opening, enters Shown and at once spends the waiting
        // trigger, so Shown is passed through within one call.
        Step(p, 1);
        Assert.True(p.IsName("Closing"));

        p.SetTrigger("ReOpen");
        // Closing and Hidden have no use for "ReOpen", so without the reset it would still be set
        // at the end.
        p.ResetTrigger("ReOpen");
        Step(p, 5);
        Assert.True(p.IsName("Hidden"));
        Assert.False(p.IsTriggerSet("ReOpen"));
    }

    [Fact]
    public void GiftBoxLoopWrapsAndRestsAtItsEndPoseWhenPlacedThere()
    {
        var seen = new List<float>();
        var c = new AnimatorController();
        c.AddState("HaveGift", length: 1f, loop: true, sample: seen.Add);
        var p = new AnimatorPlayer(c);
        p.Update(0.75f);
        p.Update(0.5f);
        p.Play("HaveGift", 1);
        p.Update(0);
        // The second update reaches 1.25 and wraps to 0.25. A position of 1 given to Play stays 1
        // and is not wrapped to 0, so the end pose can be held.
        Assert.Equal(new[] { 0.75f, 0.25f, 1f }, seen);
    }

    [Fact]
    public void AnyStateTransitionLeavesEveryOtherState()
    {
        var c = new AnimatorController();
        var idle = c.AddState("Idle");
        c.AddState("Busy");
        var reset = c.AddState("Reset");
        c.AddTransition(c.FindState("Idle"), c.FindState("Busy")!, trigger: "Go");
        // A null source makes the transition apply from whichever state is current, here Busy.
        c.AddTransition(null, reset, trigger: "Reset");
        c.AddTransition(reset, idle, exitTime: 1);
        var p = new AnimatorPlayer(c);
        p.SetTrigger("Go");
        p.Update(0);
        p.SetTrigger("Reset");
        p.Update(0);
        Assert.True(p.IsName("Idle")); // Reset is a still pose, so its exit time is reached in the same update
        Assert.Throws<ArgumentException>(() => p.Play("Missing"));
    }
}
