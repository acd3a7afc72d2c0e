#pragma warning disable CS8981
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>A guard of the green stage: fires at one of the runners picked at the look.</summary>
public sealed class soilder : Component
{
    private const int BulletCount = 12;

    public ParticleSystem? bulletParticle;
    public AudioSource? audio;

    protected override void Start() => audio = GetComponent<AudioSource>();

    public void Shoot()
    {
        var picked = Gamemanager.Instance?.DummyList;
        if (bulletParticle is not null && picked is { Count: > 0 })
        {
            var target = picked[Rng.Range(0, picked.Count)];
            if (Exists(target)) bulletParticle.Transform.LookAt(target.Transform.Position + new System.Numerics.Vector3(0, 1.2f, 0));
            bulletParticle.Emit(BulletCount);
        }
        audio?.Play();
    }

    /// <summary>Called when a look ends; a guard has nothing to put away.</summary>
    public void Stop() { }
}
