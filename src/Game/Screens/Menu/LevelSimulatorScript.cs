using System.Globalization;
using System.Security.Cryptography;
using FortDefence.Engine;
using FortDefence.Game.Simulation;

namespace FortDefence.Game.Screens.Menu;

/// <summary>Where the simulator of the pre-launch panel stands.</summary>
public enum SimulatorState
{
    idle,
    running,
    done,
}

/// <summary>
/// "Simuler" on the pre-launch panel: the chosen level played headless <see cref="battles_"/> times on
/// the player's current state, off the frame, then its win rate, mean wave reached and mean door health
/// left beside the other level's. The other level's figures are those of its last simulation on the same
/// state; until it has one, the player is told to simulate it. The run goes on while the player looks at
/// other panels, and stops when a battle is launched or the menu goes away.
/// </summary>
public sealed class LevelSimulatorScript : Component
{
    public const int DefaultBattles = 50;
    public const string SimulateLabel = "Simuler";
    public const string CancelLabel = "Annuler";

    /// <summary>How the program plays simulated battles (its own executable as workers); none headless.</summary>
    public static Func<ISimulationRunner>? RunnerFactory { get; set; }

    private readonly Dictionary<int, (string Key, SimulationFigures Figures)> figures_ = new();
    private readonly List<BattleResult> results_ = new();
    private SimulationRun? run_;
    private int runLevel_;
    private string runKey_ = "";
    private int shownLevel_ = -1;
    private string? problem_;

    public ISimulationRunner? runner_ { get; set; }
    public int battles_ { get; set; } = DefaultBattles;
    public UIPrimaryPreLaunchScript? preLaunch_ { get; set; }
    public UiButton? simulateButton_ { get; set; }
    public UiButton? cancelButton_ { get; set; }
    public UiImage? progressFill_ { get; set; }
    public GameObject? progressObj_ { get; set; }
    public UiText? statusTxt_ { get; set; }
    public UiText? chosenTitleTxt_ { get; set; }
    public UiText? chosenFiguresTxt_ { get; set; }
    public UiText? otherTitleTxt_ { get; set; }
    public UiText? otherFiguresTxt_ { get; set; }

    public SimulatorState state { get; private set; } = SimulatorState.idle;

    /// <summary>Battles back so far in the run under way (or the last one).</summary>
    public int done => results_.Count;

    /// <summary>The figures of that level's last simulation on the player's current state, if any.</summary>
    public SimulationFigures? FiguresOf(int level) =>
        figures_.TryGetValue(level, out var f) && f.Key == StateKey() ? f.Figures : null;

    protected override void Start() => Show();

    /// <summary>Starts a simulation of the chosen level; a second press while one runs does nothing.</summary>
    public void UISimulate()
    {
        if (state == SimulatorState.running || preLaunch_ == null)
        {
            return;
        }
        runner_ ??= RunnerFactory?.Invoke();
        if (runner_ == null)
        {
            problem_ = "La simulation n'est pas disponible ici.";
            Show();
            return;
        }
        int level = preLaunch_.currLevelIndex_;
        var capture = SimulatedBattle.CaptureState(World, preLaunch_.levels[level]);
        results_.Clear();
        problem_ = null;
        runLevel_ = level;
        runKey_ = StateKey();
        try
        {
            run_ = runner_.Start(capture, battles_);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            problem_ = "La simulation n'a pas pu démarrer.";
            Log.Warning("The simulation could not start: " + e.Message);
            Show();
            return;
        }
        state = SimulatorState.running;
        Log.Info($"Simulation of the {preLaunch_.levels[level].waves_}-wave level started: {battles_} battles");
        Show();
    }

    /// <summary>Stops the simulation under way; the figures already known stay.</summary>
    public void UICancel()
    {
        if (run_ == null)
        {
            return;
        }
        run_.Cancel();
        run_ = null;
        Log.Info("Simulation cancelled");
        results_.Clear();
        state = SimulatorState.idle;
        problem_ = "Simulation annulée.";
        Show();
    }

    protected override void Update()
    {
        if (run_ != null)
        {
            bool finished = run_.IsFinished;
            int before = results_.Count;
            while (run_.TryTake(out var result))
            {
                results_.Add(result);
            }
            if (finished)
            {
                Complete();
            }
            else if (results_.Count != before)
            {
                Show();
            }
        }
        if (preLaunch_ != null && preLaunch_.currLevelIndex_ != shownLevel_)
        {
            Show();
        }
    }

    private void Complete()
    {
        run_!.Dispose();
        run_ = null;
        var figures = SimulationFigures.From(results_, battles_);
        if (figures.Failed > 0)
        {
            Log.Warning($"{figures.Failed} simulated battles failed: {figures.FirstFailure}");
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Simulation done: {0}/{1} played, {2} failed, win rate {3:0.###}, mean wave {4:0.##}, mean door health left {5:0.###}",
            figures.Played, battles_, figures.Failed, figures.WinRate, figures.MeanWave, figures.MeanDoorHealth));
        if (figures.Played > 0)
        {
            figures_[runLevel_] = (runKey_, figures);
        }
        else
        {
            problem_ = "Aucune bataille n'a pu être simulée : " + figures.FirstFailure;
        }
        state = SimulatorState.done;
        Show();
    }

    protected override void OnDestroy() => run_?.Cancel();

    private void Show()
    {
        if (preLaunch_ == null)
        {
            return;
        }
        int chosen = preLaunch_.currLevelIndex_;
        shownLevel_ = chosen;
        bool running = state == SimulatorState.running;
        if (simulateButton_.IsAlive())
        {
            simulateButton_!.Interactable = !running;
        }
        cancelButton_?.GameObject.SetActive(running);
        progressObj_?.SetActive(running || state == SimulatorState.done);
        if (progressFill_ != null)
        {
            progressFill_.FillAmount = battles_ > 0 ? results_.Count / (float)battles_ : 0f;
        }
        if (statusTxt_ != null)
        {
            statusTxt_.Text = Status();
        }
        int other = preLaunch_.levels.Count > 1 ? (chosen + 1) % preLaunch_.levels.Count : chosen;
        SetColumn(chosenTitleTxt_, chosenFiguresTxt_, "Ce niveau", chosen, "Simulez-le pour voir ses chances.");
        SetColumn(otherTitleTxt_, otherFiguresTxt_, "L'autre niveau", other, "Choisissez-le et simulez-le pour comparer.");
    }

    private string Status()
    {
        string level = preLaunch_!.levels[runLevel_].waves_ + " vagues";
        if (state == SimulatorState.running)
        {
            return $"{results_.Count}/{battles_} batailles ({level})";
        }
        if (problem_ != null)
        {
            return problem_;
        }
        if (state == SimulatorState.done)
        {
            var f = SimulationFigures.From(results_, battles_);
            return f.Failed > 0 ? $"{f.Played}/{battles_} jouées, {f.Failed} en échec ({level})" : $"{f.Played}/{battles_} batailles jouées ({level})";
        }
        return $"Vos chances sur {battles_} batailles";
    }

    private void SetColumn(UiText? title, UiText? body, string heading, int level, string none)
    {
        var selection = preLaunch_!.levels[level];
        if (title != null)
        {
            title.Text = $"<b>{heading} : {selection.waves_} vagues</b>";
        }
        if (body == null)
        {
            return;
        }
        var f = FiguresOf(level);
        body.Text = f == null
            ? none
            : string.Format(CultureInfo.CurrentCulture, "Victoires : {0:0} %\nVague moyenne : {1:0.0} / {2}\nPorte restante : {3:0} %",
                100 * f.WinRate, f.MeanWave, selection.waves_, 100 * f.MeanDoorHealth);
    }

    // The figures hold for the player's state as it was simulated: upgrades, spells, double experience.
    private string StateKey()
    {
        if (preLaunch_ == null || preLaunch_.levels.Count == 0)
        {
            return "";
        }
        var state = SimulatedBattle.CaptureState(World, preLaunch_.levels[0]);
        // What the menu's panels happened to look into is not the player's choice.
        state.Samples.Clear();
        return Convert.ToHexString(SHA256.HashData(state.ToBytes()));
    }
}
