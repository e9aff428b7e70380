using TraceTint.Engine;
using TraceTint.Game.UI;

namespace TraceTint.Game.Dev;

/// <summary>The autoplay's answer to the consent form: a tap on Accept once the form has faded in, queued like a hand's.</summary>
public sealed class ConsentAutoAnswer : Component
{
    public ConsentService service = null!;
    private bool _down;

    protected override void Update()
    {
        if (service.Form is not { } form || form.fade.state != PopupState.Open) return;
        var at = HeadlessUI.ScreenCentre(form.buttonAccept.Transform);
        Runtime.Input.Enqueue(_down ? InputEvent.Up(at) : InputEvent.Down(at));
        Runtime.MarkMoving();
        if (_down) Enabled = false;
        _down = true;
    }
}
