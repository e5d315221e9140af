using Tolk.Engine;
using Tolk.Engine.Input;
using Tolk.Engine.UI;

namespace Tolk.Brisko.Ui;

/// <summary>
/// The desktop's keys for the item buttons: 1 to 7 hold slots 1 to 7. A key going down is a pointer
/// press on that slot's button and the key coming up its release, so keys and the mouse send the very
/// same requests. Only shown slots answer, and a release is only passed on after its own press.
/// </summary>
public sealed class ItemSlotKeys : Component
{
    public const int MaxSlots = 7;

    private readonly PointerEventData _eventData = new();
    private readonly bool[] _held = new bool[MaxSlots];
    private ItemsSwitchButtons? _buttons;

    public ItemsSwitchButtons? Buttons { get => _buttons; set => _buttons = value; }

    public static Key KeyOf(int slot) => Key.Digit1 + slot;

    protected override void Update()
    {
        var defs = _buttons?.ButtonDefs;
        if (defs is null) return;
        var count = Math.Min(defs.Count, MaxSlots);
        for (var i = 0; i < count; i++)
        {
            var def = defs[i];
            var key = KeyOf(i);
            var shown = def.RootGo.ActiveInHierarchy && def.Button.IsActiveAndEnabled;
            if (_held[i] && (!shown || Input.GetKeyUp(key) && !Input.GetKey(key)))
            {
                _held[i] = false;
                if (shown) def.Button.OnPointerUp(_eventData);
            }
            if (!_held[i] && shown && Input.GetKeyDown(key))
            {
                _held[i] = true;
                def.Button.OnPointerDown(_eventData);
                // Tapped within one frame: the release follows the press at once.
                if (Input.GetKeyUp(key) && !Input.GetKey(key))
                {
                    _held[i] = false;
                    def.Button.OnPointerUp(_eventData);
                }
            }
        }
    }
}
