using Skid.Engine;

/// <summary>Putting computer drivers on the cars of a race.</summary>
public static class ComputerDrivers
{
    /// <summary>Whether a driver other than the player's input sits on the car.</summary>
    public static bool Has(SceneObject car)
    {
        foreach (var control in car.GetComponents<ICarControl>())
            if (control is not UserControl) return true;
        return false;
    }

    /// <summary>Puts the regime's computer driver on a car that has none.</summary>
    public static void Add(SceneObject car)
    {
        if (!Has(car)) car.AddComponent<DriftAIControl>();
    }
}
