using Skid.Engine;
using Skid.Velmar.Engine;

namespace Skid.Velmar.Tests.Bridge;

/// <summary>The observed component of the test car template: streams one float and takes one marked remote call.</summary>
internal sealed class NetCarState : Component, IVelmarObservable
{
    public float Written = 7f;
    /// <summary>States this component has written for sending.</summary>
    public int Writes;
    public readonly List<(float Value, double Sent)> Read = new();
    public readonly List<(float Score, int Sender)> Scores = new();
    public bool StartSawOwner;

    protected override void Start() => StartSawOwner = GetComponent<VelmarView>()!.OwnerActorNr != 0;

    public void OnVelmarSerializeView(VelmarStream stream, VelmarMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(Written);
            Writes++;
        }
        else Read.Add((stream.ReceiveNextFloat(), info.SentServerTimeMs));
    }

    [VelmarRpc] public void UpdateTotalScore(float score, VelmarMessageInfo info) => Scores.Add((score, info.SenderActor));
    public void NotMarked(float score) => Scores.Add((-score, 0));

    /// <summary>Registers the template "NetCar", open to network creation: a view observing this component.</summary>
    public static void RegisterTemplate()
    {
        var template = new SceneObject("NetCar", Scene.None);
        var view = template.AddComponent<VelmarView>();
        view.ObservedComponents.Add(template.AddComponent<NetCarState>());
        Templates.Register("NetCar", template);
        NetworkTemplates.Register("NetCar");
    }

    public static void UnregisterTemplate()
    {
        Templates.Unregister("NetCar");
        NetworkTemplates.Unregister("NetCar");
    }
}
