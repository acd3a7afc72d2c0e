/*
 * Drives the main menu camera through the real menu scene and checks its flight to the showroom,
 * its blur and its drag-to-spin control. Each test builds a MenuFixture, gets the camera through
 * Rig, switches the view with SetCarSelectMenu, then feeds simulated input and advances time by
 * frames or seconds. Input set on the fixture is followed by a step before its effect is asserted.
 * The platform chosen in the fixture decides whether the blur is used and whether mouse or touches
 * drive the drag.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Tests.Menus;

public sealed class MenuCameraTests
{
    /// <summary>
    /// Opening the menu has to come first: the fixture destroys the camera left by an earlier
    /// runtime, so Instance is read after the scene has loaded.
    /// </summary>
    private static CameraInMainMenu Rig(MenuFixture f)
    {
        f.OpenMenu();
        return CameraInMainMenu.Instance!;
    }

    [Fact]
    public void Desktop_ShowroomFadesTheBlurOutOverTwoSeconds_WhileFlying_AndBackFadesItIn()
    {
        using var f = new MenuFixture();
        var rig = Rig(f);
        var blur = rig.CameraBlur!;
        Assert.True(blur.Enabled);
        var (iterations, spread) = (rig.DefaultBlurIterations, rig.DefaultBlurSpread);
        Assert.Equal((blur.Iterations, blur.Spread), (iterations, spread));

        rig.SetCarSelectMenu(true);
        f.Step();
        Assert.True(rig.IsFlying);
        f.StepSeconds(1f);
        Assert.InRange(blur.Spread, spread * 0.45f, spread * 0.55f);
        // Iterations follow the same fraction as the spread, with halves rounded to the even
        // number: 5 default iterations at exactly half spread would give 2.5, so 2.
        Assert.Equal((int)MathF.Round(blur.Spread / spread * iterations, MidpointRounding.ToEven), blur.Iterations);
        Assert.False(rig.IsFlying);
        Assert.Equal(rig.PositionInSelectCarMenu!.Position, rig.Transform.Position);
        // One frame plus 1 s plus 1.05 s passes the two-second mark, so the fade must have ended
        // at exact zeros.
        f.StepSeconds(1.05f);
        Assert.False(blur.Enabled);
        Assert.Equal((0, 0f), (blur.Iterations, blur.Spread));

        rig.SetCarSelectMenu(false);
        f.Step();
        Assert.True(blur.Enabled);
        f.StepSeconds(2.05f);
        Assert.Equal((iterations, spread), (blur.Iterations, blur.Spread));
        Assert.Equal(rig.DefaultPosition, rig.Transform.Position);
    }

    [Fact]
    public void Phone_NeverEnablesTheBlur()
    {
        using var f = new MenuFixture(mobile: true);
        var rig = Rig(f);
        Assert.False(rig.CameraBlur!.Enabled);
        rig.SetCarSelectMenu(true);
        f.StepSeconds(1f);
        rig.SetCarSelectMenu(false);
        // Longer than the two-second fade, so a blur fading in on the way back would have shown by
        // now.
        f.StepSeconds(2.5f);
        Assert.False(rig.CameraBlur.Enabled);
    }

    private static float Yaw(CameraInMainMenu rig) => rig.Transform.EulerAngles.Y;

    [Fact]
    public void Drag_SpinsTheShowroom_AndTheSpinDecaysAfterRelease()
    {
        using var f = new MenuFixture();
        var rig = Rig(f);
        rig.SetCarSelectMenu(true);
        // Lets the flight finish, because a press during it starts no drag.
        f.StepSeconds(1.5f);
        var before = Yaw(rig);
        f.Input.MousePosition = new Vector2(900, 400);
        f.Input.Press(MouseButton.Left);
        f.Step();
        // The press was stepped at rest first; the pointer then moves 4 pixels right per frame,
        // 120 in total.
        for (var i = 0; i < 30; i++)
        {
            f.Input.MousePosition += new Vector2(4, 0);
            f.Step();
        }
        Assert.True(rig.ClickInEmptyPlace);
        Assert.True(rig.CurrentSpeedRotate > 0);
        f.Input.Release(MouseButton.Left);
        f.Step();
        Assert.False(rig.ClickInEmptyPlace);
        var released = rig.CurrentSpeedRotate;
        f.StepSeconds(0.5f);
        Assert.InRange(rig.CurrentSpeedRotate, 0, released);
        Assert.NotEqual(before, Yaw(rig), 1);
    }

    [Fact]
    public void Drag_DoesNothing_WhileFlying_OrOutsideTheShowroom()
    {
        using var f = new MenuFixture();
        var rig = Rig(f);
        f.Input.MousePosition = new Vector2(900, 400);
        f.Input.Press(MouseButton.Left);
        f.Step(5);
        Assert.False(rig.ClickInEmptyPlace);

        // Releasing here makes the next press a new one, this time begun in mid-flight.
        f.Input.Release(MouseButton.Left);
        rig.SetCarSelectMenu(true);
        f.Step();
        f.Input.Press(MouseButton.Left);
        f.Step();
        f.Input.MousePosition += new Vector2(40, 0);
        f.Step();
        Assert.True(rig.IsFlying);
        Assert.False(rig.ClickInEmptyPlace);
        Assert.Equal(0f, rig.CurrentSpeedRotate);
    }

    [Fact]
    public void Phone_TwoFingerDragDoesNotSpin_OneFingerDoes()
    {
        using var f = new MenuFixture(mobile: true);
        var rig = Rig(f);
        rig.SetCarSelectMenu(true);
        f.StepSeconds(1.5f);
        f.Input.SetTouches(new Touch(0, new Vector2(600, 400), TouchPhase.Began), new Touch(1, new Vector2(800, 400), TouchPhase.Began));
        f.Step();
        Assert.False(rig.ClickInEmptyPlace);

        // An empty call lifts both fingers, and the step lets that register before a single finger
        // begins.
        f.Input.SetTouches();
        f.Step();
        f.Input.SetTouches(new Touch(0, new Vector2(600, 400), TouchPhase.Began));
        f.Step();
        Assert.True(rig.ClickInEmptyPlace);
        f.Input.SetTouches(new Touch(0, new Vector2(640, 400), TouchPhase.Moved));
        f.Step();
        Assert.True(rig.CurrentSpeedRotate > 0);
    }
}
