using Engine;

namespace Orvane;

/// <summary>
/// A scene component that evaluates one condition at a chosen moment and runs a configured action for the
/// true or the false outcome. Subclasses supply only <see cref="CheckCondition"/>.
/// When it runs: <see cref="CheckWhen.Created"/> evaluates once in Awake; otherwise Start arms the check
/// (and <see cref="CheckWhen.Start"/> evaluates once there), and every Update evaluates while armed. A disarmed
/// check switches itself off in its next Update.
/// </summary>
public abstract class CheckBase : Behaviour
{
    public enum CheckWhen
    {
        Start = 0,
        Continuous = 1,
        Created = 2,
    }

    public enum ActionWhen
    {
        ValueChange = 0,
        OnlyOnce = 1,
        Continuous = 2,
    }

    public enum ActivationType
    {
        None = 0,
        Activate = 1,
        Deactivate = 2,
        Message = 3,
        Quit = 4,
        LoadScene = 5,
    }

    public enum CheckState
    {
        True = 0,
        False = 1,
        Unknown = 2,
    }

    public CheckWhen checkWhen = CheckWhen.Start;
    public ActionWhen actionWhen = ActionWhen.ValueChange;
    public ActivationType whenTrue = ActivationType.None;
    public ActivationType whenFalse = ActivationType.None;
    public GameObject? objectTrue;
    public GameObject? objectFalse;
    public string messageTrue = "";
    public string messageFalse = "";

    internal bool checkForActivation;
    internal CheckState state = CheckState.Unknown;

    protected override void Awake()
    {
        if (checkWhen != CheckWhen.Created) return;
        Arm();
        CheckCondition();
        checkForActivation = false;
    }

    protected override void Start()
    {
        if (checkWhen == CheckWhen.Created) return;
        Arm();
        if (checkWhen != CheckWhen.Start) return;
        CheckCondition();
        checkForActivation = false;
    }

    protected override void Update()
    {
        if (checkForActivation) CheckCondition();
        else Enabled = false;
    }

    private void Arm()
    {
        state = CheckState.Unknown;
        Init();
        checkForActivation = true;
    }

    /// <summary>Prepares the check; runs once, right before the first evaluation.</summary>
    protected virtual void Init() { }

    /// <summary>Evaluates the condition and calls <see cref="TriggerActivation"/>, or returns without an outcome yet.</summary>
    protected abstract void CheckCondition();

    /// <summary>Runs the action of the outcome, as <see cref="actionWhen"/> allows.</summary>
    public void TriggerActivation(bool trueOrFalseTrigger)
    {
        var newState = trueOrFalseTrigger ? CheckState.True : CheckState.False;
        if (!checkForActivation || (actionWhen == ActionWhen.ValueChange && newState == state)) return;
        var action = trueOrFalseTrigger ? whenTrue : whenFalse;
        var target = trueOrFalseTrigger ? objectTrue : objectFalse;
        var message = trueOrFalseTrigger ? messageTrue : messageFalse;
        switch (action)
        {
            case ActivationType.None:
                // Under OnlyOnce, an outcome without an action keeps the check running.
                state = newState;
                return;
            case ActivationType.Activate:
                if (target.IsAlive()) target!.SetActive(true);
                break;
            case ActivationType.Deactivate:
                if (target.IsAlive()) target!.SetActive(false);
                break;
            case ActivationType.Message:
                if (target.IsAlive() && !string.IsNullOrEmpty(message)) target!.SendMessage(message);
                break;
            case ActivationType.Quit:
                OrvaneApi.QuitApp();
                break;
            case ActivationType.LoadScene:
                if (!string.IsNullOrEmpty(message)) SceneManager.LoadScene(message);
                break;
        }
        if (actionWhen == ActionWhen.OnlyOnce) checkForActivation = false;
        state = newState;
    }

    /// <summary>Ends the evaluation; the check switches itself off in its next Update.</summary>
    public void StopContinuous() => checkForActivation = false;

    public bool IsContinuous() => checkForActivation;
}
