using System.Collections;
using FortDefence.Engine;
using FortDefence.Game.Model;
using FortDefence.Game.Progress;
using FortDefence.Game.Screens;

namespace FortDefence.Game.Battle;

/// <summary>How a battle ended; it ends once.</summary>
public enum BattleOutcome
{
    running,
    lost,
    won,
}

/// <summary>
/// The battle controller: sets the battle up (door, crystal stock, defeat trigger), owns the crystal
/// stock, the queue of crystals waiting for a miner and the miners, collects the battle's statistics
/// and ends the battle.
/// </summary>
public class GameManagerScript : Component
{
    /// <summary>Set by the level selection: this level's boss rewards a chest.</summary>
    public static bool isBossRewarded_;

    private static readonly WaitForSeconds InstructionWait = new(1.2f);

    // Set in the scene.
    public GameObject? enterDoorObject_;
    public GameObject? statusTarget_;
    public ParticleSystem? onGameOverPartEff_;

    private readonly List<GameObject> cristalsQuee_ = new();
    private List<MineursHandler> mineursList_ = new();

    public PlayerStates? playerStates { get; private set; }
    public DoorHandlerScript? doorHandler { get; private set; }
    public int cristalsCount { get; private set; }
    public int inGameTempMaxMonsterKilled { get; private set; }
    public float inGameTempExperience { get; private set; }
    public float inGameTempMaxDamage { get; private set; }
    public bool inGameTempBossKilled { get; private set; }

    /// <summary>Running until the first <see cref="GameOver"/> or <see cref="GameSuccess"/>; later calls change nothing.</summary>
    public BattleOutcome battleOutcome { get; private set; }

    /// <summary>The experience handed to the player state when the battle ended (doubled under the promotion); 0 without one.</summary>
    public float experienceGranted { get; private set; }

    /// <summary>Crystals lying on the field, first in first out, each at most once.</summary>
    public List<GameObject> cristalsQuee => cristalsQuee_;

    public List<MineursHandler> mineursList
    {
        get => mineursList_;
        set => mineursList_ = value ?? new List<MineursHandler>();
    }

    private int maxCristal => playerStates != null ? playerStates.maxCristal : 10;

    protected override void Awake()
    {
        playerStates = GameObject.AddComponent<PlayerStates>();
        FindHudManagers();
        InitializeDoorHandler();
        StartCoroutine(CheckInstructions());
        AddCristalInCount(maxCristal);
        if (statusTarget_.IsAlive())
        {
            statusTarget_!.AddComponent<StatusTargetScript>();
        }
        RefreshHud();
    }

    public void InitializeDoorHandler()
    {
        if (!enterDoorObject_.IsAlive())
        {
            Log.Warning("GameManagerScript: no door set");
            return;
        }
        doorHandler = enterDoorObject_!.AddComponent<DoorHandlerScript>();
        doorHandler.SetConfig(playerStates!.doorMaxHealth, playerStates.doorResistanceRatio, this);
    }

    public void AddCristalInCount(int value)
    {
        cristalsCount = cristalsCount + value < maxCristal ? cristalsCount + value : maxCristal;
        RefreshCristalDisplays();
    }

    public void SubCristalInCount(int value)
    {
        cristalsCount = cristalsCount - value > 0 ? cristalsCount - value : 0;
        RefreshCristalDisplays();
    }

    public void AddCristalInQuee(GameObject cristal)
    {
        if (cristal != null && !cristalsQuee_.Contains(cristal))
        {
            cristalsQuee_.Add(cristal);
        }
    }

    /// <summary>Hands queued crystals to idle miners, in list order, one each.</summary>
    public void CheckCristalsQueeList()
    {
        if (mineursList_.Count == 0)
        {
            return;
        }
        for (int i = 0; i < mineursList_.Count; i++)
        {
            var mineur = mineursList_[i];
            if (mineur.IsAlive() && !mineur.onWork)
            {
                mineur.CheckCristalsQueeList();
            }
        }
    }

    public void AddMineurToList(MineursHandler mineur)
    {
        if (mineur != null && !mineursList_.Contains(mineur))
        {
            mineursList_.Add(mineur);
        }
    }

    public void RemoveMineurToList(MineursHandler mineur) => mineursList_.Remove(mineur);

    /// <summary>Each blow an enemy took, with who dealt it (null when unknown): the battle report listens.</summary>
    public Action<float, string?>? damageDealt;

    /// <summary>An enemy ran into the door.</summary>
    public Action<EnemyType>? doorReached;

    public void AddTempMaxDamage(float value, string? source = null)
    {
        inGameTempMaxDamage += value;
        damageDealt?.Invoke(value, source);
    }

    public void AddTempExperience(float value) => inGameTempExperience += value;

    public void AddTempMaxMonsterKilled(int value) => inGameTempMaxMonsterKilled += value;

    public void AddTempBossKilled(bool value) => inGameTempBossKilled = value;

    public void GameOver()
    {
        if (battleOutcome != BattleOutcome.running)
        {
            return;
        }
        battleOutcome = BattleOutcome.lost;
        Log.Info("GameOver");
        GiveExperienceToPlayer(withCoins: false);
        StartCoroutine(IEShowGameOverPanel());
        if (onGameOverPartEff_.IsAlive() && !onGameOverPartEff_!.IsPlaying)
        {
            onGameOverPartEff_.Play();
        }
    }

    public void GameSuccess()
    {
        if (battleOutcome != BattleOutcome.running)
        {
            return;
        }
        battleOutcome = BattleOutcome.won;
        Log.Info("Level Success");
        GiveExperienceToPlayer(withCoins: true);
        StartCoroutine(IEShowGameOverPanel());
        ShowBossKilledOnHud();
    }

    private IEnumerator CheckInstructions()
    {
        while (true)
        {
            CheckCristalsQueeList();
            yield return InstructionWait;
        }
    }

    private IEnumerator IEShowGameOverPanel()
    {
        yield return new WaitForSeconds(0.8f);
        ShowGameOverPanel();
    }

    /// <summary>The battle's experience (doubled under the promotion) and, on success, 5 coins.</summary>
    private void GiveExperienceToPlayer(bool withCoins)
    {
        var playerState = FindObjectOfType<PlayerStateManagerScript>();
        if (playerState == null)
        {
            return;
        }
        experienceGranted = PlayerStateManagerScript.isDoubleExp_ ? inGameTempExperience * 2f : inGameTempExperience;
        playerState.UpdatePlayerExp(experienceGranted);
        if (withCoins)
        {
            // Saved by the save the experience has just asked for.
            playerState.playerInformation.AddCoins(5);
        }
    }

    public VFXManagerScript? vfxManager { get; private set; }
    public UIManagerScript? uiManager { get; private set; }
    public AnnoncementTextManagerScript? uiAnnoncementManager { get; private set; }

    private void FindHudManagers()
    {
        uiManager = FindObjectOfType<UIManagerScript>();
        vfxManager = FindObjectOfType<VFXManagerScript>();
        uiAnnoncementManager = FindObjectOfType<AnnoncementTextManagerScript>();
    }

    private void RefreshHud() => uiManager?.RefreshAll();

    private void RefreshCristalDisplays()
    {
        vfxManager?.SetFluideVolume(cristalsCount, maxCristal);
        RefreshHud();
    }

    private void ShowGameOverPanel() => uiManager?.ShowGameOverPanel();

    private void ShowBossKilledOnHud() => uiManager?.SetBossKilledImgValue(true);
}
