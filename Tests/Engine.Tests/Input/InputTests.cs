/*
 * Drives the input state through whole frames of the test loop and checks what it reports for the
 * mouse, wheel and keys. Frame submits a new RawInput and runs one frame, so pressed and released
 * edges are relative to the frame before. Keys persist between calls in _raw, while buttons,
 * position and wheel come from the arguments each time.
 */
using Engine.Input;
using Engine.Mathematics;
using InputState = Engine.Input.Input;

namespace Engine.Tests.Input;

public class InputTests : EngineTest
{
    /// <summary>
    /// Holds the key state from one Frame call to the next; tests change it with SetKey before
    /// calling Frame.
    /// </summary>
    private readonly RawInput _raw = new();

    private void Frame(MouseButtons buttons, float2 position, float2 wheel = default)
    {
        var raw = new RawInput { buttons = buttons, mousePosition = position, wheel = wheel };
        // Copying the keys keeps a later SetKey on _raw from changing a state that was already
        // submitted.
        Array.Copy(_raw.keys, raw.keys, raw.keys.Length);
        Loop.SubmitInput(raw);
        Loop.RunFrame();
    }

    [Fact]
    public void Presses_and_releases_show_for_one_frame_and_position_deltas_follow_the_mouse()
    {
        Frame(MouseButtons.None, new float2(10, 10));
        Frame(MouseButtons.Left, new float2(12, 15));
        // Fetched once and read again after later frames, so the test relies on p following the
        // current state instead of being a snapshot.
        Pointer p = InputState.mouse;
        Assert.True(p.pressedThisFrame && p.isPressed && InputState.GetMouseButtonDown(0));
        // The move from (10, 10) to (12, 15) gives (2, 5).
        Assert.Equal(new float2(2, 5), p.delta);
        Assert.Equal(new float2(12, 15), p.pressPosition);

        Frame(MouseButtons.Left, new float2(20, 15));
        Assert.False(p.pressedThisFrame);
        Assert.True(InputState.GetMouseButton(0));
        Assert.Equal(new float2(8, 0), p.delta);

        Frame(MouseButtons.None, new float2(20, 15));
        Assert.True(p.releasedThisFrame && InputState.GetMouseButtonUp(0));
        Assert.False(InputState.GetMouseButton(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputState.GetMouseButton(3));
    }

    [Fact]
    public void Quick_presses_in_one_place_count_up_and_a_far_or_late_one_starts_again()
    {
        var at = new float2(100, 100);
        Frame(MouseButtons.Left, at);
        Frame(MouseButtons.None, at);
        // Three units from the first press and two frames later: near and soon enough to count as
        // the second click.
        Frame(MouseButtons.Left, at + new float2(3, 0));
        Assert.Equal(2, InputState.mouse.clickCount);
        Frame(MouseButtons.None, at);
        // Still soon enough, but 50 units away, so distance alone resets the count.
        Frame(MouseButtons.Left, at + new float2(50, 0));
        Assert.Equal(1, InputState.mouse.clickCount);
        Frame(MouseButtons.None, at);
        // The cast drops a fraction of a frame; the two extra frames make sure the multi-click
        // time has passed. The next press is at the same place as the last one, so only the delay
        // can reset the count.
        Loop.RunFrames((int)(InputState.kMultiClickSeconds / kFrame) + 2);
        Frame(MouseButtons.Left, at + new float2(50, 0));
        Assert.Equal(1, InputState.mouse.clickCount);
    }

    [Fact]
    public void Wheel_and_key_edges_are_delivered_once()
    {
        _raw.SetKey(KeyCode.Escape, true);
        Frame(MouseButtons.None, default, new float2(0, 2));
        Assert.Equal(new float2(0, 2), InputState.mouseScrollDelta);
        Assert.True(InputState.GetKeyDown(KeyCode.Escape));
        Assert.True(InputState.anyKeyDown);

        // No new state from the backend: the held state stays, the wheel does not repeat.
        Loop.RunFrame();
        Assert.Equal(float2.zero, InputState.mouseScrollDelta);
        Assert.True(InputState.GetKey(KeyCode.Escape));
        Assert.False(InputState.GetKeyDown(KeyCode.Escape));

        _raw.SetKey(KeyCode.Escape, false);
        Frame(MouseButtons.None, default);
        Assert.True(InputState.GetKeyUp(KeyCode.Escape));
    }
}
