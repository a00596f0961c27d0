using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.UI;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Leaderboards;

/// <summary>
/// Choosing the display name on the keyboard: letters, digits and spaces type, Backspace takes the last one
/// back, Enter keeps it, Escape leaves it as it was. At most <see cref="PlayerIdentity.NameMaxLength"/> characters.
/// </summary>
public sealed class NameEntry : Component
{
    public SceneObject? panel;
    public Text? field;
    public Text? hint;
    public string text = "";

    public void Open()
    {
        // A chosen name is edited; the made-up one ("RIDER ...") is not worth keeping.
        text = Prefs.GetString(PrefKeys.PlayerName).Trim();
        panel?.SetActive(true);
        Show();
    }

    public void Cancel() => panel?.SetActive(false);

    public void Save()
    {
        if (panel is not { ActiveSelf: true }) return;
        if (LeaderboardClient.Of(Runtime)?.SetName(text) == true) panel.SetActive(false);
        else if (hint != null) hint.text = "A NAME NEEDS 1 TO 20 LETTERS, DIGITS OR SPACES";
    }

    protected override void Update()
    {
        if (panel is not { ActiveInHierarchy: true }) return;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        for (var k = KeyCode.A; k <= KeyCode.Z; k++)
            if (Input.GetKeyDown(k)) Type((char)((shift ? 'A' : 'a') + (k - KeyCode.A)));
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++)
            if (Input.GetKeyDown(k)) Type((char)('0' + (k - KeyCode.Alpha0)));
        if (Input.GetKeyDown(KeyCode.Space)) Type(' ');
        if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0) { text = text[..^1]; Show(); }
        if (Input.GetKeyDown(KeyCode.Enter)) Save();
    }

    private void Type(char c)
    {
        if (text.Length >= PlayerIdentity.NameMaxLength) return;
        text += c;
        Show();
    }

    private void Show()
    {
        if (field != null) field.text = text + "_";
        if (hint != null) hint.text = "TYPE A NAME, ENTER KEEPS IT, ESCAPE LEAVES IT";
    }
}
