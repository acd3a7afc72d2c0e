/// <summary>The driver-input scheme chosen in the settings; stored as its number.</summary>
public enum ControlType
{
    Arrows = 0,
    SteerWheel = 1,
    Accelerometr = 2,
}
