using Skid.Engine;

/// <summary>
/// The engine note of a car: a synthesised engine loop on an audio source of the car, pitched with the
/// engine speed between idle and the rev limit, a little louder on throttle. Starts in <c>Start</c>, follows
/// the revs every frame (<c>Update</c>).
/// </summary>
public sealed class CarEngineSound : Component
{
    public float MinPitch = 0.55f;
    public float MaxPitch = 2.4f;
    public float IdleVolume = 0.35f;
    public float ThrottleVolume = 0.7f;

    private static AudioClip? _engineLoop;
    [NotCopied] private AudioSource? _source;
    [NotCopied] private CarController? _car;

    public AudioSource? Source => _source;

    protected override void Start()
    {
        _car = GetComponent<CarController>();
        _source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        _source.Clip = _engineLoop ??= AudioSynth.EngineLoop();
        _source.Loop = true;
        _source.SpatialBlend = 1;
        _source.MinDistance = 4;
        _source.Volume = IdleVolume;
        _source.Play();
    }

    protected override void Update()
    {
        if (_source is null || !EngineObject.Exists(_car)) return;
        var car = _car!;
        _source.Pitch = PitchFor(car.EngineRPM, car.GetMinRPM, car.GetMaxRPM);
        _source.Volume = IdleVolume + (ThrottleVolume - IdleVolume) * MathF.Abs(car.CurrentAcceleration);
    }

    /// <summary>Pitch for an engine speed: <see cref="MinPitch"/> at idle, <see cref="MaxPitch"/> at the top.</summary>
    public float PitchFor(float rpm, float minRpm, float maxRpm) =>
        MathUtil.Lerp(MinPitch, MaxPitch, MathUtil.InverseLerp(minRpm, maxRpm, rpm));
}
