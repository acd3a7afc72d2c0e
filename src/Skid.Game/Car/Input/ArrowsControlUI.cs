/// <summary>Four on-screen arrows: left wins over right, acceleration over deceleration; in use while any
/// of them is held.</summary>
public sealed class ArrowsControlUI : ControlUI
{
    public CustomButton? TurnLeftButton;
    public CustomButton? TurnRigthButton;
    public CustomButton? AccelerationButton;
    public CustomButton? DecelerationButton;

    public override float GetHorizontalAxis => Pressed(TurnLeftButton) ? -1 : Pressed(TurnRigthButton) ? 1 : 0;
    public override float GetVerticalAxis => Pedals(AccelerationButton, DecelerationButton);

    public override bool ControlInUse =>
        Pressed(TurnLeftButton) || Pressed(TurnRigthButton) || Pressed(AccelerationButton) || Pressed(DecelerationButton);
}
