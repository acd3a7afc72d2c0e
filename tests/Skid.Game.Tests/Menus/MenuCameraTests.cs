using System.Numerics;
using Skid.Engine;

namespace Skid.Game.Tests.Menus;

public sealed class MenuCameraTests
{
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
        f.Run();
        Assert.True(rig.IsFlying);
        f.RunSeconds(1f);
        Assert.InRange(blur.Spread, spread * 0.45f, spread * 0.55f);
        Assert.Equal((int)MathF.Round(blur.Spread / spread * iterations, MidpointRounding.ToEven), blur.Iterations);
        Assert.False(rig.IsFlying);
        Assert.Equal(rig.PositionInSelectCarMenu!.Position, rig.Transform.Position);
        f.RunSeconds(1.05f);
        Assert.False(blur.Enabled);
        Assert.Equal((0, 0f), (blur.Iterations, blur.Spread));

        rig.SetCarSelectMenu(false);
        f.Run();
        Assert.True(blur.Enabled);
        f.RunSeconds(2.05f);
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
        f.RunSeconds(1f);
        rig.SetCarSelectMenu(false);
        f.RunSeconds(2.5f);
        Assert.False(rig.CameraBlur.Enabled);
    }

    private static float Yaw(CameraInMainMenu rig) => rig.Transform.EulerAngles.Y;

    [Fact]
    public void Drag_SpinsTheShowroom_AndTheSpinDecaysAfterRelease()
    {
        using var f = new MenuFixture();
        var rig = Rig(f);
        rig.SetCarSelectMenu(true);
        f.RunSeconds(1.5f);
        var before = Yaw(rig);
        f.Device.MousePosition = new Vector2(900, 400);
        f.Device.Press(MouseButton.Left);
        f.Run();
        for (var i = 0; i < 30; i++)
        {
            f.Device.MousePosition += new Vector2(4, 0);
            f.Run();
        }
        Assert.True(rig.ClickInEmptyPlace);
        Assert.True(rig.CurrentSpeedRotate > 0);
        f.Device.Release(MouseButton.Left);
        f.Run();
        Assert.False(rig.ClickInEmptyPlace);
        var released = rig.CurrentSpeedRotate;
        f.RunSeconds(0.5f);
        Assert.InRange(rig.CurrentSpeedRotate, 0, released);
        Assert.NotEqual(before, Yaw(rig), 1);
    }

    [Fact]
    public void Drag_DoesNothing_WhileFlying_OrOutsideTheShowroom()
    {
        using var f = new MenuFixture();
        var rig = Rig(f);
        f.Device.MousePosition = new Vector2(900, 400);
        f.Device.Press(MouseButton.Left);
        f.Run(5);
        Assert.False(rig.ClickInEmptyPlace);

        f.Device.Release(MouseButton.Left);
        rig.SetCarSelectMenu(true);
        f.Run();
        f.Device.Press(MouseButton.Left);
        f.Run();
        f.Device.MousePosition += new Vector2(40, 0);
        f.Run();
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
        f.RunSeconds(1.5f);
        f.Device.SetTouches(new Touch(0, new Vector2(600, 400), TouchPhase.Began), new Touch(1, new Vector2(800, 400), TouchPhase.Began));
        f.Run();
        Assert.False(rig.ClickInEmptyPlace);

        f.Device.SetTouches();
        f.Run();
        f.Device.SetTouches(new Touch(0, new Vector2(600, 400), TouchPhase.Began));
        f.Run();
        Assert.True(rig.ClickInEmptyPlace);
        f.Device.SetTouches(new Touch(0, new Vector2(640, 400), TouchPhase.Moved));
        f.Run();
        Assert.True(rig.CurrentSpeedRotate > 0);
    }
}
