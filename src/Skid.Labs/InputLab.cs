using System.Numerics;
using Skid.Engine;

namespace Skid.Labs;

/// <summary>
/// Shows what the input layer sees: every key and mouse button that goes down is counted on screen and logged
/// as "[InputLab] key NAME down" or "[InputLab] mouse N down". "[InputLab] ready" is logged on the first
/// frame, so a script driving the window knows when to start.
/// </summary>
public static class InputLab
{
    public const string Name = "InputLab", ReadyLine = "[InputLab] ready";

    public static void Register() => SceneRegistry.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var canvas = Ui.CreateCanvas("Input Canvas", scene: scene);
        var background = Ui.CreateImage("Background", canvas.Transform, new Color(0.07f, 0.08f, 0.1f));
        background.GetComponent<RectTransform>()!.Stretch();
        var status = Ui.CreateLabel("Status", canvas.Transform, "Press keys or click", 32, TextAnchor.MiddleCenter, new Vector2(1200, 200));
        status.WordWrap = true;
        canvas.SceneObject.AddComponent<InputLabReport>().Status = status;
    }

    private sealed class InputLabReport : Component
    {
        private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).Distinct().ToArray();
        public Label? Status;
        private int _keys, _clicks;

        protected override void Start() => Log.Info(ReadyLine);

        protected override void Update()
        {
            foreach (var key in AllKeys)
                if (Input.GetKeyDown(key))
                {
                    _keys++;
                    Log.Info($"[InputLab] key {key} down");
                    Show($"key {key} down");
                }
            for (var b = 0; b < 3; b++)
                if (Input.GetMouseButtonDown(b))
                {
                    _clicks++;
                    Log.Info($"[InputLab] mouse {b} down");
                    Show($"mouse {b} down");
                }
        }

        private void Show(string last)
        {
            if (Status is not null) Status.Text = $"{last}\nkeys: {_keys}  clicks: {_clicks}";
        }
    }
}
