#pragma warning disable CS8981
using Skid.Engine;

namespace Skid.Game.StageGame;

/// <summary>
/// The candy stage: shows the shape of this candy level, runs the level's time and ends the level when the
/// last removable piece has gone (win) or the time has run out (fail). The guard fires when a cut touched
/// the shape (<see cref="Die"/>).
/// </summary>
public sealed class candySoilder : Component
{
    public const int LongTimerLevel = 3;
    private const float WarningTime = 10f;

    public Animator? anim;
    public SceneObject? gun;
    public SceneObject? gunEffect;
    public SceneObject? playCam;
    public SceneObject? finalCam;
    public SceneObject? boxObj;
    public SceneObject? objectsParent;
    public SceneObject? FinalobjectsParent;
    public int piecesCount;
    public Transform? piece;
    public bool startGame;
    public SceneObject? popEffect;
    public Label? timerText;
    public float timer = 30f;
    public AudioSource? audio;
    public AudioSource? bgAudio;
    public bool timerOn;

    /// <summary>Before the first frame: the guard stands ready, and the fourth candy level gets 60 seconds.</summary>
    protected override void Start()
    {
        anim?.SetFloat(StageAnim.Blend, 1);
        if (Preferences.GetInt(StagePrefs.Candy, 0) == LongTimerLevel) timer = 60f;
    }

    /// <summary>Bound to the start button: opens the box and shows this level's shape.</summary>
    public void StartGame()
    {
        if (objectsParent is null || objectsParent.Transform.ChildCount == 0)
        {
            Log.Error("[candySoilder] No shapes to cut");
            Enabled = false;
            return;
        }
        playCam?.SetActive(true);
        boxObj?.SetActive(false);
        var shapes = objectsParent.Transform.ChildCount;
        var k = Preferences.GetInt(StagePrefs.Candy, 0);
        if (k < 0 || k >= shapes) k = Rng.Range(0, shapes);
        ShowOnly(objectsParent, k);
        if (FinalobjectsParent is not null) ShowOnly(FinalobjectsParent, k);
        var shape = objectsParent.Transform.GetChild(k);
        if (shape.ChildCount < 2)
        {
            Log.Error($"[candySoilder] Shape '{shape.Name}' has no pieces");
            Enabled = false;
            return;
        }
        piece = shape.GetChild(1);
        piecesCount = piece.ChildCount;
        startGame = true;
    }

    /// <summary>Index of the shape in play, or −1 before the start.</summary>
    public int ShapeIndex => piece?.Parent?.GetSiblingIndex() ?? -1;

    private static void ShowOnly(SceneObject parent, int index)
    {
        var children = parent.Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.SetActive(i == index);
    }

    protected override void Update()
    {
        var manager = Gamemanager.Instance;
        if (!startGame || piece is null || manager is null || manager.gameOver) return;
        piecesCount = piece.ChildCount;
        if (timer > 0)
        {
            if (timerText is not null) timerText.Text = $"{(int)(timer / 60)}:{(int)(timer % 60)}";
            timer -= Time.DeltaTime;
        }
        else
        {
            bgAudio?.Stop();
            if (timerText is not null)
            {
                timerText.Text = "0:0";
                timerText.Enabled = false;
            }
            canvasmanager.Instance?.Fail(1f);
            manager.gameOver = true;
            return;
        }
        if (timer < WarningTime && !timerOn)
        {
            if (timerText is not null) timerText.Color = Color.Red;
            timerOn = true;
            audio?.Play();
        }
        if (piecesCount == 0)
        {
            bgAudio?.Stop();
            audio?.Stop();
            if (timerText is not null) timerText.Enabled = false;
            manager.gameOver = true;
            popEffect?.SetActive(true);
            Invoke(nameof(CandyWin), 1f);
        }
    }

    private void CandyWin()
    {
        finalCam?.SetActive(true);
        canvasmanager.Instance?.Win(3f);
    }

    /// <summary>The cut touched the shape: the sounds stop, the view turns to the guard and it fires.</summary>
    public void Die()
    {
        bgAudio?.Stop();
        audio?.Stop();
        if (timerText is not null) timerText.Enabled = false;
        playCam?.SetActive(false);
        anim?.SetTrigger(StageAnim.Fire);
    }

    /// <summary>Animation event of the firing: the gun comes out.</summary>
    public void TurnOnGun() => gun?.SetActive(true);

    /// <summary>Animation event of the firing: the shot.</summary>
    public void Shoot() => gunEffect?.SetActive(true);
}
