using System.Globalization;
using System.Numerics;
using Downloader;
using Engine.Bundles;
using Engine.Input;
using Engine.Logging;
using Engine.Runtime;
using Engine.Scene;
using Engine.Tasks;
using Engine.Widgets;

namespace Logic;

/// <summary>
/// The game: stars appear in the cells of a 3 x 3 field and fade; a click on a star (or its number key) catches it for a
/// point, a star that fades away is missed. A round lasts <see cref="RoundSeconds"/> of game time; Restart or R starts a new one.
/// </summary>
public sealed class StarField : Component
{
    public const int Columns = 3;
    public const int Rows = 3;

    /// <summary>Length of a round in seconds of game time.</summary>
    public float RoundSeconds = 30;

    /// <summary>How long a star stays before it has faded away.</summary>
    public float StarSeconds = 2.4f;

    /// <summary>Seconds between new stars while a cell is free.</summary>
    public float SpawnSeconds = 0.55f;

    /// <summary>Seed of the star placement, so a run can be repeated.</summary>
    public int Seed = 1;

    /// <summary>The star time the slider gives at its left and right ends.</summary>
    public const float ShortestStarSeconds = 1.2f;
    public const float LongestStarSeconds = 3.6f;

    private readonly Star?[] _cells = new Star?[Columns * Rows];
    private Random _random = new(1);
    private SceneObject? _stars;
    private Text? _score;
    private Text? _timer;
    private SceneObject? _roundOver;
    private FrameTask? _roundEnd;
    private float _roundStart;
    private float _sinceSpawn;
    private Slider? _starTime;
    private Text? _starTimeLabel;

    /// <summary>Drawn for the stars instead of the template's image when set (the gold stars).</summary>
    public ImageAsset? StarImage;

    /// <summary>Told when a round starts.</summary>
    public event Action? OnRoundStarted;

    public int Score { get; private set; }

    public int Missed { get; private set; }

    public bool Running { get; private set; }

    public float SecondsLeft => Running ? Math.Max(0, RoundSeconds - (Time.GameTime - _roundStart)) : 0;

    protected override void OnFirstFrame()
    {
        _stars = SceneObject.Find("Field/Stars");
        _score = SceneObject.Find("Hud/Score")?.GetComponent<Text>();
        _timer = SceneObject.Find("Hud/Timer")?.GetComponent<Text>();
        _roundOver = SceneObject.Find("Field/RoundOver");
        SceneObject.Find("Side/BtnRestart")?.GetComponent<Button>()?.Clicked.AddListener(StartRound);
        _starTimeLabel = SceneObject.Find("Side/StarTime")?.GetComponent<Text>();
        _starTime = SceneObject.Find("Side/StarTimeSlider")?.GetComponent<Slider>();
        if (_starTime != null)
        {
            _starTime.Value = (StarSeconds - ShortestStarSeconds) / (LongestStarSeconds - ShortestStarSeconds);
            _starTime.Changed.AddListener(OnStarTimeDragged);
        }

        _random = new Random(Seed);
        StartRound();
    }

    // A longer star time makes the game easier; the label and the log follow in tenths of a second.
    private void OnStarTimeDragged()
    {
        StarSeconds = ShortestStarSeconds + (_starTime!.Value * (LongestStarSeconds - ShortestStarSeconds));
        var label = "Star time " + StarSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        if (_starTimeLabel != null && _starTimeLabel.Content != label)
        {
            _starTimeLabel.Content = label;
            Log.Info(LogicMain.Tag + label.ToLowerInvariant());
        }
    }

    /// <summary>Clears the field and the score and starts the round clock.</summary>
    public void StartRound()
    {
        ClearStars();
        TimerMgr.Stop(_roundEnd);
        Score = 0;
        Missed = 0;
        Running = true;
        _roundStart = Time.GameTime;
        _sinceSpawn = 0;
        _roundOver?.SetActive(false);
        _roundEnd = TimerMgr.SetTimeout(EndRound, RoundSeconds);
        TimerMgr.NextFrame(SpawnStar);
        ShowFigures();
        Log.Info(LogicMain.Tag + "round started");
        OnRoundStarted?.Invoke();
    }

    protected override void OnFrame()
    {
        var input = InputState.Current;
        if (input.WasKeyPressed(Key.R))
        {
            StartRound();
        }

        if (!Running)
        {
            return;
        }

        for (var i = 0; i < _cells.Length; i++)
        {
            if (input.WasKeyPressed(Key.Digit1 + i) && _cells[i] != null)
            {
                Catch(i);
            }
        }

        var now = Time.GameTime;
        for (var i = 0; i < _cells.Length; i++)
        {
            if (_cells[i] is not { } star)
            {
                continue;
            }

            var left = StarSeconds - (now - star.Born);
            if (left <= 0)
            {
                star.Object.Destroy();
                _cells[i] = null;
                Missed++;
                continue;
            }

            // Full strength for the first part of its life, then a linear fade to nothing.
            star.SetAlpha(Math.Clamp(left / (StarSeconds * 0.6f), 0, 1));
        }

        _sinceSpawn += Time.DeltaTime;
        if (_sinceSpawn >= SpawnSeconds)
        {
            _sinceSpawn = 0;
            SpawnStar();
        }

        ShowFigures();
    }

    protected override void OnDestroyed() => TimerMgr.Stop(_roundEnd);

    private void SpawnStar()
    {
        if (!Running || _stars == null || _stars.IsDestroyed)
        {
            return;
        }

        var free = Enumerable.Range(0, _cells.Length).Where(i => _cells[i] == null).ToList();
        if (free.Count == 0)
        {
            return;
        }

        var cell = free[_random.Next(free.Count)];
        var go = AssetBundleMgr.Instance.GetInstanceGo("ui", "Star");
        if (go == null)
        {
            return;
        }

        go.SetParent(_stars);
        go.Name = "Star" + (cell + 1);

        // Anywhere in the middle of its cell, as fractions of the field, so the layout follows the window's shape.
        var x = (cell % Columns + 0.25f + (0.5f * _random.NextSingle())) / Columns;
        var y = (cell / Columns + 0.25f + (0.5f * _random.NextSingle())) / Rows;
        var transform = RectTransform.Of(go);
        var size = transform.OffsetMax - transform.OffsetMin;
        transform.Place(new Vector2(x, y), new Vector2(0.5f, 0.5f), Vector2.Zero, size);

        if (StarImage != null && go.GetComponent<Image>() is { } look)
        {
            look.Source = StarImage;
        }

        var star = new Star(go, Time.GameTime);
        if (go.Find("Key")?.GetComponent<Text>() is { } key)
        {
            key.Content = (cell + 1).ToString(CultureInfo.InvariantCulture);
        }

        go.GetComponent<Button>()?.Clicked.AddListener(() =>
        {
            if (_cells[cell] == star)
            {
                Catch(cell);
            }
        });
        _cells[cell] = star;
    }

    private void Catch(int cell)
    {
        var star = _cells[cell]!;
        _cells[cell] = null;
        Score++;
        ShowFigures();

        // A short golden flash before the star goes.
        star.SetAlpha(1);
        if (star.Object.GetComponent<Button>() is { } button)
        {
            button.Interactable = false;
        }

        if (star.Object.GetComponent<Image>() is { } image)
        {
            image.Color = new Color(255, 214, 90);
        }

        TimerMgr.WaitFrames(() => star.Object.Destroy(), 8);
    }

    private void EndRound()
    {
        ShowFigures();
        Running = false;
        ClearStars();
        if (_roundOver != null)
        {
            _roundOver.SetActive(true);
            if (_roundOver.Find("Final")?.GetComponent<Text>() is { } final)
            {
                final.Content = $"Score {Score}   Missed {Missed}";
            }
        }

        if (_timer != null)
        {
            _timer.Content = "0:00";
        }

        Log.Info(LogicMain.Tag + "round over score " + Score + " missed " + Missed);
    }

    private void ClearStars()
    {
        for (var i = 0; i < _cells.Length; i++)
        {
            _cells[i]?.Object.Destroy();
            _cells[i] = null;
        }
    }

    private void ShowFigures()
    {
        if (_score != null)
        {
            _score.Content = "Score " + Score;
        }

        if (_timer != null && Running)
        {
            var seconds = (int)MathF.Ceiling(SecondsLeft);
            _timer.Content = $"{seconds / 60}:{seconds % 60:00}";
        }
    }

    private sealed class Star(SceneObject go, float born)
    {
        private readonly Image? _image = go.GetComponent<Image>();
        private readonly Text? _key = go.Find("Key")?.GetComponent<Text>();

        public SceneObject Object { get; } = go;

        public float Born { get; } = born;

        public void SetAlpha(float alpha)
        {
            var a = (byte)(255 * alpha);
            if (_image != null)
            {
                _image.Color = _image.Color with { A = a };
            }

            if (_key != null)
            {
                _key.Color = _key.Color with { A = a };
            }
        }
    }
}
