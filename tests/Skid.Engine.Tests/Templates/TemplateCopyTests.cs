/*
 * Checks what instantiating a template copies, remaps and leaves behind. BuildTemplate makes a car
 * hierarchy in Scene.None, where its components stay asleep; the tests copy it by object, by
 * component or by registered name and inspect the result. References inside the hierarchy must
 * lead to the copy's own objects, and references to anything outside must stay as they were. Car
 * reports its wake-up calls through a static list, so a test that reads the list has to clear it
 * first.
 */
using System.Numerics;
using Skid.Engine;

namespace Skid.Engine.Tests.TemplateCopying;

public class TemplateCopyTests() : SceneTest()
{
    private interface IWheel { }

    private sealed class Wheel : Component, IWheel
    {
        public float Radius = 0.3f;
    }

    private sealed class Car : Component
    {
        /// <summary>
        /// Static, so it collects calls from template and copy alike. Power and front are logged at
        /// the moment of Awake, which shows whether the fields were filled by then.
        /// </summary>
        public static readonly List<string> Calls = new();
        public Wheel? Front;
        public Transform? Body;
        public SceneObject? Self;
        public Wheel[] Wheels = [];
        public List<Transform> Points = new();
        public IWheel? AnyWheel;
        public SceneObject? Outside;
        public float Power = 100f;
        public int[] Gears = [1, 2, 3];
        public Wheel? Spare { get; set; }
        /// <summary>
        /// BuildTemplate sets this to 7; the attribute makes a copy start at 0 instead.
        /// </summary>
        [NotCopied] public int RunTimeCounter;
        public Action? CrashedAction;
        protected internal override void Awake() => Calls.Add($"{Name}.Awake power={Power} front={Front?.Name}");
        protected internal override void OnEnable() => Calls.Add($"{Name}.OnEnable");
    }

    /// <summary>Copies itself by hand: a copy counter instead of the default field copy.</summary>
    private sealed class Tagged : Component, ICopyable
    {
        public int Generation;
        public Wheel? Target;
        /// <summary>
        /// Replaces the default copying of this component, so a field not handled here would keep
        /// its initial value in the copy. Remap turns a reference into the template's hierarchy
        /// into the matching object of the copy.
        /// </summary>
        public void CopyTo(Component copy, CopyContext context)
        {
            var t = (Tagged)copy;
            t.Generation = Generation + 1;
            t.Target = context.Remap(Target);
        }
    }

    private static (SceneObject Template, Car Car) BuildTemplate(SceneObject outside)
    {
        var root = new SceneObject("Car", Scene.None) { Tag = "Player", Layer = 8 };
        var car = root.AddComponent<Car>();
        var body = new SceneObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var fl = new SceneObject("FL", body.Transform).AddComponent<Wheel>();
        var fr = new SceneObject("FR", body.Transform, active: false).AddComponent<Wheel>();
        fr.Radius = 0.4f;
        car.Front = fl;
        car.Body = body.Transform;
        car.Self = root;
        car.Wheels = [fl, fr];
        // Two entries lie inside the hierarchy and one outside, so remapping has to decide per
        // element rather than per list.
        car.Points = [fl.Transform, fr.Transform, outside.Transform];
        car.AnyWheel = fr;
        car.Outside = outside;
        car.Power = 250f;
        car.Spare = fr;
        car.RunTimeCounter = 7;
        car.CrashedAction = () => { };
        var tagged = root.AddComponent<Tagged>();
        tagged.Generation = 1;
        tagged.Target = fl;
        return (root, car);
    }

    [Fact]
    public void Template_StaysAsleep_AndItsCopyPointsIntoItself()
    {
        Car.Calls.Clear();
        var outside = new SceneObject("Outside");
        var (template, original) = BuildTemplate(outside);
        // Adding components to an object in Scene.None has called neither Awake nor OnEnable, and
        // the search below does not see the car even with inactive objects included.
        Assert.Empty(Car.Calls);
        Assert.False(template.ActiveInHierarchy);
        Assert.Empty(Scenes.FindObjectsOfType<Car>(includeInactive: true));

        var copy = Templates.Instantiate(template, new Vector3(10, 0, 5), Rotations.FromEuler(0, 90, 0));
        var car = copy.GetComponent<Car>()!;
        var body = copy.Transform.Find("Body")!;
        // The wheels are looked up by name in the copy, independently of the car's fields, which
        // gives the checks below something to compare those fields with.
        var fl = body.Find("FL")!.SceneObject.GetComponent<Wheel>()!;
        var fr = body.Find("FR")!.SceneObject.GetComponent<Wheel>()!;

        // Internal references point into the copy, in fields, auto-properties, arrays, lists and interfaces.
        Assert.Same(fl, car.Front);
        Assert.Same(body, car.Body);
        Assert.Same(copy, car.Self);
        Assert.Equal(new[] { fl, fr }, car.Wheels);
        Assert.Equal(new[] { fl.Transform, fr.Transform, outside.Transform }, car.Points);
        Assert.Same(fr, car.AnyWheel);
        Assert.Same(fr, car.Spare);
        Assert.Same(outside, car.Outside); // outside the hierarchy: kept
        // Containers are the copy's own; values, names, tags, layers and local poses are copied.
        Assert.NotSame(original.Wheels, car.Wheels);
        Assert.NotSame(original.Gears, car.Gears);
        Assert.Equal(original.Gears, car.Gears);
        Assert.Equal(0.4f, fr.Radius);
        Assert.Equal(("Car", "Player", 8), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(0, 0.5f, 0), body.LocalPosition);
        Assert.Equal(new Vector3(10, 0, 5), copy.Transform.Position);
        Assert.False(fr.SceneObject.ActiveSelf);
        // Run-time state and subscriptions are not carried over.
        Assert.Equal(0, car.RunTimeCounter);
        Assert.Null(car.CrashedAction);
        // The custom copy ran instead of the field copy.
        var tagged = copy.GetComponent<Tagged>()!;
        Assert.Equal(2, tagged.Generation);
        Assert.Same(fl, tagged.Target);
        // The template itself is untouched and its copy woke up with the copied values.
        Assert.Same(template.Transform.Find("Body")!.Find("FL")!.SceneObject.GetComponent<Wheel>(), original.Front);
        // Awake already sees power 250 instead of the default 100, and a front wheel, so the
        // fields are filled before the copy wakes. A single pair of entries also means that the
        // template did not wake.
        Assert.Equal(new[] { "Car.Awake power=250 front=FL", "Car.OnEnable" }, Car.Calls);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(EngineRuntime.Current.Scenes.ActiveScene, copy.Scene);
    }

    [Fact]
    public void CopyOfAComponent_ReturnsTheCopysComponent_UnderTheParent()
    {
        var (template, original) = BuildTemplate(new SceneObject("Outside"));
        var parent = new SceneObject("Garage");
        parent.Transform.Position = new Vector3(1, 2, 3);
        var car = Templates.Instantiate(original, parent.Transform);
        Assert.NotSame(original, car);
        Assert.Same(parent.Transform, car.Transform.Parent);
        // The template's root was never moved, so its zero local position puts the copy exactly
        // where the garage is.
        Assert.Equal(new Vector3(1, 2, 3), car.Transform.Position);
        Assert.NotSame(template, car.SceneObject);
    }

    [Fact]
    public void Registry_FindsTemplatesByName_AndRefusesSceneObjects()
    {
        var (template, _) = BuildTemplate(new SceneObject("Outside"));
        Templates.Register("Car_Test", template);
        Assert.Same(template, Templates.Find("Car_Test"));
        Assert.Contains("Car_Test", Templates.Names);
        var copy = Templates.Instantiate("Car_Test", Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(copy?.GetComponent<Car>());

        // An unknown name gives null and one logged error instead of an exception, whereas
        // registering an object that lives in a scene throws.
        Assert.Null(Templates.Instantiate("Car_Missing", Vector3.Zero, Quaternion.Identity));
        Assert.Equal(new[] { "Template 'Car_Missing' is not registered" }, Log.Messages(LogLevel.Error));
        Assert.Throws<ArgumentException>(() => Templates.Register("Live", new SceneObject("live")));
        Assert.True(Templates.Unregister("Car_Test"));
        Assert.Null(Templates.Find("Car_Test"));
    }

    /// <summary>
    /// The primary constructor leaves no parameterless one, so the copying cannot construct this
    /// component; the template is given a ready instance instead.
    /// </summary>
    private sealed class NeedsArgument(int value) : Component
    {
        public int Value = value;
    }

    [Fact]
    public void Copy_OfAComponentWithoutParameterlessConstructor_FailsBeforeCreatingAnything()
    {
        var template = new SceneObject("T", Scene.None);
        template.AddComponent(new NeedsArgument(3));
        var ex = Assert.Throws<ArgumentException>(() => Templates.Instantiate(template));
        Assert.Contains("NeedsArgument", ex.Message);
        // The template is outside the scene, so a root object here could only be left over from a
        // half-finished copy.
        Assert.Empty(Scenes.ActiveScene.RootObjects);
    }
}
