/*
 * Runs the event system with an input module written by the test as well as with the standard one.
 * CentreGazeModule places its own pointer and turns a steady look into a submit; the first test
 * switches to it and back and follows the button's state and clicks. The second test sends key
 * presses to the selected object, where SubmitLog notes them, and moves the mouse on and off a
 * panel.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class InputModuleTests
{
    /// <summary>A pointer fixed at the screen centre that submits what it has looked at for one real second.</summary>
    private sealed class CentreGazeModule : PointerInputModule
    {
        private PointerEventData? _pointer;
        private GameObject? _target;
        private float _since;
        public List<string> Log { get; } = new();

        public override void ActivateModule() => Log.Add("activate");
        public override void DeactivateModule() { Log.Add("deactivate"); ClearSelection(); }

        /// <summary>
        /// Moves the pointer through raycast and hover handling first, since PointerEnter is what
        /// the click handler is then looked up from. A new target, or none, restarts the clock; the
        /// same target for one real second gets a submit.
        /// </summary>
        public override void Process()
        {
            // Kept in the module's pointer table, so that deactivating the module ends its hover.
            if (_pointer is null) GetPointerData(100, out _pointer, create: true);
            _pointer.Position = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            RaycastPointer(_pointer);
            ProcessMove(_pointer);
            var handler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(_pointer.PointerEnter);
            if (handler != _target) { _target = handler; _since = Time.RealTime; }
            else if (_target is not null && Time.RealTime - _since >= 1f)
            {
                ExecuteEvents.ExecuteHierarchy(_target, GetBaseEventData(), ExecuteEvents.SubmitHandler);
                // Makes the elapsed time hugely negative, so the same target is not submitted
                // again until the look has moved to another one and the clock is reset.
                _since = float.MaxValue;
            }
        }
    }

    /// <summary>
    /// The clock starts in the tick that first finds the button. After 0.9 s there is no click,
    /// after 1.1 s there is one, and two more seconds on the same button add none.
    /// </summary>
    [Fact]
    public void A_module_of_its_own_drives_hover_and_submit_with_a_pointer_it_places()
    {
        using var host = new HeadlessHost();
        EventSystem es = null!;
        Button button = null!;
        int clicks = 0;
        host.Build(() =>
        {
            es = UIFactory.CreateEventSystem();
            button = UIFactory.CreateButton(UIFactory.CreateCanvas().Transform, "button", "go");
            button.OnClick.AddListener(() => clicks++);
        });
        host.Tick();
        var standalone = es.GetComponent<StandaloneInputModule>()!;
        Assert.Same(standalone, es.CurrentInputModule);

        // Swap modules the way a scene patch does: add the new one, switch the old one off, refresh.
        var gaze = es.GameObject.AddComponent<CentreGazeModule>();
        standalone.Enabled = false;
        es.UpdateModules();
        Time.TimeScale = 0f;   // gaze works on real time
        host.Tick();
        Assert.Same(gaze, es.CurrentInputModule);
        Assert.Equal(new[] { "activate" }, gaze.Log);
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);

        host.RunSeconds(0.9);
        Assert.Equal(0, clicks);
        host.RunSeconds(0.2);
        Assert.Equal(1, clicks);
        host.RunSeconds(2);
        Assert.Equal(1, clicks);

        gaze.Enabled = false;
        standalone.Enabled = true;
        // A tick is enough for the event system to notice the switched modules; here UpdateModules
        // is not called by hand.
        host.Tick();
        Assert.Same(standalone, es.CurrentInputModule);
        Assert.Equal(new[] { "activate", "deactivate" }, gaze.Log);
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);   // the gaze's hover ended with it
    }

    /// <summary>
    /// The keys reach the panel because it is the selected object, wherever the pointer is. The
    /// second half is about the pointer alone: (640, 360) lies over the 100 × 100 panel and (10,
    /// 10) beside it.
    /// </summary>
    [Fact]
    public void Submit_and_cancel_go_to_the_selected_object_and_pointer_over_ui_is_reported()
    {
        using var host = new HeadlessHost();
        EventSystem es = null!;
        SubmitLog log = null!;
        host.Build(() =>
        {
            es = UIFactory.CreateEventSystem();
            var image = UIFactory.CreateImage(UIFactory.CreateCanvas().Transform, "panel", Color.White, new Vector2(100, 100));
            log = image.GameObject.AddComponent<SubmitLog>();
        });
        host.Tick();
        es.SetSelectedGameObject(log.GameObject);
        host.Input.PressKey(KeyCode.Space);
        host.Tick(2);
        host.Input.PressKey(KeyCode.Escape);
        host.Tick(2);
        Assert.Equal(new[] { "submit", "cancel" }, log.Events);

        host.Input.MouseMove(new Vector2(640, 360));
        host.Tick();
        Assert.True(es.IsPointerOverGameObject());
        host.Input.MouseMove(new Vector2(10, 10));
        host.Tick();
        Assert.False(es.IsPointerOverGameObject());
    }

    /// <summary>
    /// Sits on the same object as the image and gets the events by implementing the two handler
    /// interfaces.
    /// </summary>
    private sealed class SubmitLog : Behaviour, ISubmitHandler, ICancelHandler
    {
        public List<string> Events { get; } = new();
        public void OnSubmit(BaseEventData eventData) => Events.Add("submit");
        public void OnCancel(BaseEventData eventData) => Events.Add("cancel");
    }
}
