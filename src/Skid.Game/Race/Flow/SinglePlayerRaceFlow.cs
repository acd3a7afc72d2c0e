using GameBalance;
using Skid.Engine;

/// <summary>
/// The single-player race. A race chosen in the menu (the hand-over names a car) replaces the scene's cars
/// with the player's car and the computer cars, shuffled onto the grid; a track scene opened directly races
/// the cars placed in it where they stand, the first one driven by the player. Either way every car gets the
/// regime's handling and the controller builds the race model. Nothing goes over the network: the finish,
/// leaving and the end of the race need no work here.
/// </summary>
public sealed class SinglePlayerRaceFlow : IRaceFlow
{
    public void SetUp(GameController controller)
    {
        if (WorldLoading.HasLoadingParams)
        {
            if (!SetUpChosenRace(controller)) return;
        }
        else SetUpDebugRace(controller);
        controller.InitRaceEntity();
    }

    public void OnStartSequence(GameController controller) { }

    public object WaitForStart(GameController controller) => new WaitForSeconds(controller.CountdownTime);

    public bool OwnsCar(PositioningCar car) => true;

    public void SendFinish(GameController controller) { }

    public void Leave(GameController controller) { }

    public void End(GameController controller) { }

    /// <summary>The race chosen in the menu: the player's car and the computer cars replace the scene's cars.</summary>
    private static bool SetUpChosenRace(GameController controller)
    {
        var cars = controller.Cars;
        foreach (var car in cars) EngineObject.Destroy(car.SceneObject);
        cars.Clear();
        controller.Player = null;

        var player = CreateCar(WorldLoading.PlayerCar!);
        if (player is not null)
        {
            controller.Player = player;
            if (player.GetComponent<UserControl>() is null) player.SceneObject.AddComponent<UserControl>();
            player.SetColor(WorldLoading.SelectedColor);
            cars.Add(player);
        }
        for (var i = 0; i < WorldLoading.AIsCount; i++)
        {
            var preset = WorldLoading.AvailableCars.RandomChoiceAI();
            if (preset is null) continue;
            var car = CreateCar(preset);
            if (car is null) continue;
            ComputerDrivers.Add(car.SceneObject);
            if (car.GetComponent<UserControl>() is { } user) EngineObject.DestroyImmediate(user);
            car.SetColor(preset.GetRandomColor());
            cars.Add(car);
        }
        var n = cars.Count;
        for (var i = 0; i < n; i++)
        {
            var j = Rng.Range(0, n);
            (cars[i], cars[j]) = (cars[j], cars[i]);
        }
        if (controller.Player is not null) controller.Player.SceneObject.AddComponent<AudioListener>();
        if (controller.CarPositions.Count < n)
        {
            Log.Error($"CarPositions less loaded cars count: CarPositions: {controller.CarPositions.Count}, Loaded cars: {n}");
            return false;
        }
        for (var i = 0; i < n; i++)
        {
            var place = controller.CarPositions[i];
            cars[i].RB.Teleport(place.Position, place.Rotation);
            cars[i].Transform.SetPositionAndRotation(place.Position, place.Rotation);
            controller.SetDriftConfigForCar(cars[i]);
        }
        return true;
    }

    /// <summary>A scene opened directly: the cars placed in it race where they stand.</summary>
    private static void SetUpDebugRace(GameController controller)
    {
        var cars = controller.Cars;
        if (controller.Player is null && cars.Count > 0)
        {
            var first = cars[0];
            var user = first.SceneObject.AddComponent<UserControl>();
            controller.Player = first;
            if (ComputerDrivers.Has(first.SceneObject)) user.Enabled = false;
        }
        if (controller.Player is not null)
        {
            if (controller.Player.GetComponent<AudioListener>() is null) controller.Player.SceneObject.AddComponent<AudioListener>();
        }
        else Log.Error(GameController.DebugPlayerMissingError);
        foreach (var car in cars) controller.SetDriftConfigForCar(car);
    }

    private static CarController? CreateCar(CarPreset preset)
    {
        var template = preset.CarTemplate;
        if (template is null)
        {
            Log.Error($"[GameController] the car template \"{preset.CarTemplateName}\" of {preset.Name} is not registered");
            return null;
        }
        var copy = Templates.Instantiate(template);
        var car = copy.GetComponent<CarController>();
        if (car is null) Log.Error($"[GameController] the car template \"{preset.CarTemplateName}\" has no car controller");
        return car;
    }
}
