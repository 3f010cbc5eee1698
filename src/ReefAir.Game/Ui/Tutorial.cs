using System.Collections;
using ReefAir.Engine;
using ReefAir.Engine.Sequences;

namespace ReefAir.Game.Ui;

/// <summary>
/// The first route's tutorial: one hint object shown at a time. The conditions that move it on live in
/// the components that see them (flight model, input, menus, HUD); they find the tutorial of their own host
/// with <see cref="Of"/>, call <see cref="SetTutorialState"/> and set the step flags kept here, so each step
/// fires once a run. Each host knows its own tutorial, so two hosts in one process never share one.
/// </summary>
public sealed class Tutorial : Component
{
    private const float CloseDelay = 3f;

#pragma warning disable IDE1006 // the flags are the tutorial's shared contract with its triggers
    public bool m_ThrottleChecked;
    public bool m_SpeedChecked;
    public bool m_JoystickPull;
    public bool m_Overall;
    public bool m_ThrottleToZero;
    public bool m_AirBrakesOn;
    public bool m_SpeedCheckLanding;
    public bool m_LandingGear;
    public bool m_ReduceHeight;

    /// <summary>Hint object of each step, at the index of the step's value.</summary>
    public GameObject?[] m_tutGameObjects = [];
#pragma warning restore IDE1006

    private TutorialSteps _tutorialSteps = TutorialSteps.Throttle;
    private bool m_initialised;
    private Sequence? takeOffClose;
    private Sequence? tutorialClose;

    public bool Initialised => m_initialised;

    /// <summary>The current step; setting it shows its hint without the checks and timers of <see cref="SetTutorialState"/>.</summary>
#pragma warning disable IDE1006
    public TutorialSteps m_tutorialSteps
#pragma warning restore IDE1006
    {
        get => _tutorialSteps;
        set
        {
            _tutorialSteps = value;
            ActivateTutGameObject((int)value);
        }
    }

    /// <summary>The live tutorial of <paramref name="host"/>, or null when its scene has none.</summary>
    public static Tutorial? Of(GameHost host) => host.Services.Find<Tutorial>();

    protected override void Awake() => Host.Services.Register(this);

    protected override void Start() => ActivateTutGameObject(-1);

    protected override void OnDestroy()
    {
        if (Of(Host) == this) Host.Services.Unregister<Tutorial>();
    }

    /// <summary>Starts a run. A timed close still pending from an earlier run is cancelled: it belongs to that run
    /// and must not silence this one (a restart within 3 s of the last step would otherwise end it at once).</summary>
    public void InitializeTutorial()
    {
        CancelCloses();
        m_ThrottleChecked = m_SpeedChecked = m_JoystickPull = m_Overall = m_ThrottleToZero = false;
        m_AirBrakesOn = m_SpeedCheckLanding = m_LandingGear = m_ReduceHeight = false;
        m_initialised = true;
    }

    public void SetTutorialState(TutorialSteps tutStep)
    {
        if (!m_initialised) return;
        m_tutorialSteps = tutStep;
        if (tutStep == TutorialSteps.ReduceHeight) Restart(ref tutorialClose, CloseTutorial());
        else if (tutStep == TutorialSteps.Overall) Restart(ref takeOffClose, CloseTakeOffPart());
    }

    public void DisableTut() => m_initialised = false;

    /// <summary>Ends the run at once and hides every hint: a crash, the main menu, a restart or another route.
    /// Pending closes are cancelled with it.</summary>
    public void StopTutorial()
    {
        CancelCloses();
        m_initialised = false;
        ActivateTutGameObject(-1);
    }

    public void StateChanged() => ActivateTutGameObject((int)_tutorialSteps);

    /// <summary>Shows only the hint at <paramref name="position"/>; any position outside the array hides them all.</summary>
    public void ActivateTutGameObject(int position)
    {
        for (var i = 0; i < m_tutGameObjects.Length; i++)
            m_tutGameObjects[i]?.SetActive(i == position);
    }

    private void Restart(ref Sequence? pending, IEnumerator close)
    {
        if (pending is not null) StopSequence(pending);
        pending = StartSequence(close);
    }

    private void CancelCloses()
    {
        if (takeOffClose is not null) StopSequence(takeOffClose);
        if (tutorialClose is not null) StopSequence(tutorialClose);
        takeOffClose = tutorialClose = null;
    }

    // Each close fires once, 3 s after its step, unless a new run or a stop cancels it first.
    private IEnumerator CloseTutorial()
    {
        yield return Wait.Seconds(CloseDelay);
        tutorialClose = null;
        m_initialised = false;
        ActivateTutGameObject(-1);
    }

    private IEnumerator CloseTakeOffPart()
    {
        yield return Wait.Seconds(CloseDelay);
        takeOffClose = null;
        ActivateTutGameObject(-1);
    }
}
