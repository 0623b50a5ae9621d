/*
 * Builds the menu's account panel and runs its keyboard. AccountPanel makes the holder, the
 * fields, the status line and the buttons, stores them on the shared RegAndLog component, and adds
 * the open and close clips to the menu's animator, which find the holder by its AccountPath name.
 * AccountKeys sits on that holder and reads the same RegAndLog, so its work starts when the open
 * clip switches the holder on and stops when the close clip switches it off.
 */
using Hexhold.Engine;
using Hexhold.Game.Menu;

namespace Hexhold.Game.Scenes;

/// <summary>The account panel: two fields, the status line, submit, the sign-up/login switch and the forgotten password.</summary>
internal static partial class MenuUiParts
{
    public const string AccountPath = "RegisterPanel";

    /// <summary>Builds the panel over the menu, with its open and close states on the menu's animator.</summary>
    public static PanelParts AccountPanel(Transform root, MenuLagic ui, Animator anim, CameraMainMenu? menuCam)
    {
        // The component is reused when the menu already has one. A new one goes on the root and
        // not on the panel, so switching the panel off does not switch it off too.
        var reg = ui.regAndLog ??= root.gameObject.AddComponent<RegAndLog>();
        var holder = new GameObject(AccountPath, true, root);
        holder.rectTransform.Stretch();
        var dim = Dim("Dim", holder.transform, 0.55f);
        var panel = Panel("Panel", holder.transform, Vector2.Zero, new Vector2(680, 560));
        var p = panel.transform;
        Label("Title", p, new Vector2(0.5f, 1), new Vector2(0, -54), new Vector2(600, 50), L("Account"), 34, Ink);
        Label("Body", p, new Vector2(0.5f, 1), new Vector2(0, -112), new Vector2(580, 56), L("AccountBody"), 19, new Color(0.35f, 0.3f, 0.3f, 1f), bold: false, wrap: true);

        reg.Email = Field("Email", p, new Vector2(0, 88), L("EmailPlaceholder"), InputField.ContentType.Standard, 254);
        reg.Pass = Field("Pass", p, new Vector2(0, 4), L("PasswordPlaceholder"), InputField.ContentType.Password, 128);

        var status = Label("Status", p, Mid, new Vector2(0, -54), new Vector2(600, 40), "", 20, reg.FailColor, bold: false, wrap: true);
        reg.Status = status;
        var statusAnim = status.gameObject.AddComponent<Animator>();
        // The empty path aims the track at the label itself, because the animator sits on it.
        statusAnim.AddState(new AnimationClip("Opne", 0.25f)
            .AddTrack("", "localScale", new Keyframe(0, 0.85f, ease: Ease.OutQuad), new Keyframe(0.15f, 1.06f), new Keyframe(0.25f, 1f)));
        reg.TextAnim = statusAnim;

        reg.Submit = Pill("Submit", p, Mid, new Vector2(0, -124), new Vector2(320, 84), L("Sign up"), 30, () => { });
        // The label is taken as the button's first child, here and for the two buttons below, so
        // Pill must keep creating it first.
        reg.submiteText = reg.Submit.transform.GetChild(0).GetComponent<Text>();
        reg.Switch = Pill("Switch", p, new Vector2(0.5f, 0), new Vector2(-150, 56), new Vector2(260, 64), L("Login"), 22, () => { }, "ui_button_blue");
        reg.switchText = reg.Switch.transform.GetChild(0).GetComponent<Text>();
        reg.ChangePass = Pill("ChangePass", p, new Vector2(0.5f, 0), new Vector2(150, 56), new Vector2(260, 64), L("Forgot password"), 20, () => { }, "ui_button_grey");
        reg.ChangePassText = reg.ChangePass.transform.GetChild(0).GetComponent<Text>();
        RoundClose(p, new Vector2(1, 1), new Vector2(-20, -20), ui.CloseRegiser);

        holder.AddComponent<AccountKeys>().Panel = reg;
        holder.SetActive(false);

        anim.AddState(new AnimationClip("OpenRegister", 0.3f)
            .AddTrack(AccountPath, "active", new Keyframe(0, 1, KeyInterpolation.Constant))
            .AddTrack(AccountPath, "localScale", new Keyframe(0, 0.6f, ease: Ease.OutQuad), new Keyframe(0.2f, 1.04f), new Keyframe(0.3f, 1f)));
        // The constant keys hold the panel on through the 0.18 s shrink and switch it off only at
        // the end.
        anim.AddState(new AnimationClip("CloseRegister", 0.18f)
            .AddTrack(AccountPath, "localScale", new Keyframe(0, 1f), new Keyframe(0.18f, 0.6f))
            .AddTrack(AccountPath, "active", new Keyframe(0, 1, KeyInterpolation.Constant), new Keyframe(0.18f, 0, KeyInterpolation.Constant)));
        // The town under an open panel does not pan.
        if (menuCam is not null) menuCam.BlackScreen = [.. menuCam.BlackScreen, dim.gameObject];
        return new PanelParts(holder, dim.gameObject);
    }

    /// <summary>A framed one-line field. Addresses and passwords read left to right in both languages; the hint follows the language.</summary>
    static InputField Field(string name, Transform parent, Vector2 at, string hint, InputField.ContentType type, int limit)
    {
        // The frame is 468×72 and the face 460×64, which leaves a border of 4 units on each side.
        // The frame takes the pointer's hits and carries the input.
        var frame = Box(name, parent, Mid, at, new Vector2(468, 72), new Color(0.23f, 0.25f, 0.32f, 1f), raycast: true);
        Box("Face", frame.transform, Mid, Vector2.Zero, new Vector2(460, 64), Color.white);
        var input = frame.gameObject.AddComponent<InputField>();
        input.contentType = type;
        input.characterLimit = limit;
        input.transition = Selectable.Transition.None;
        var ph = Label("Placeholder", frame.transform, Mid, Vector2.Zero, new Vector2(430, 50), hint, 22, new Color(0.55f, 0.52f, 0.5f, 1f), TextAnchor.MiddleLeft, bold: false);
        input.placeholder = ph;
        var typed = Label("Text", frame.transform, Mid, Vector2.Zero, new Vector2(430, 50), "", 26, Ink, TextAnchor.MiddleLeft, bold: false);
        typed.isRightToLeft = false;
        typed.alignment = TextAnchor.MiddleLeft;
        input.textComponent = typed;
        return input;
    }
}

/// <summary>The account panel's keys while it is open: Tab moves between the fields, Enter submits.</summary>
public sealed class AccountKeys : Behaviour
{
    public RegAndLog? Panel;
    /// <summary>
    /// Set in OnEnable and used up by the next Update, so each opening moves the focus once and the
    /// player can then leave the field.
    /// </summary>
    bool focusPending;

    protected override void OnEnable()
    {
        // The address field takes the keyboard as the panel opens; the old message is gone.
        focusPending = true;
        // While a request is busy its message stays, even if the panel is closed and opened again.
        if (Panel?.Status is { } s && Panel is { Busy: false }) s.text = "";
    }

    protected override void Update()
    {
        if (Panel is not { } reg) return;
        if (focusPending)
        {
            focusPending = false;
            reg.Email?.ActivateInputField();
        }
        if (Input.GetKeyDown(KeyCode.Tab)) Next(reg, Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift));
        if (Input.GetKeyDown(KeyCode.Return)) reg.BtnSubmite();
        // With the forgotten-password button hidden, the switch stands alone in the middle.
        if (reg.Switch is { } sw && reg.ChangePass is { } cp)
        {
            // With both buttons shown the switch sits at -150, or at 150 in Persian; alone it sits
            // at 0.
            float x = cp.gameObject.ActiveSelf ? (LocalizationData.IsPersian ? 150 : -150) : 0;
            var r = sw.GetComponent<RectTransform>()!;
            if (r.anchoredPosition.X != x) r.anchoredPosition = new Vector2(x, r.anchoredPosition.Y);
        }
    }

    static void Next(RegAndLog reg, bool back)
    {
        // A hidden password field is left out of the round, so Tab then stays on the address.
        var fields = reg.Pass is { } p && p.gameObject.activeInHierarchy ? new[] { reg.Email, reg.Pass } : new[] { reg.Email };
        int at = Array.FindIndex(fields, f => f is { isFocused: true });
        // Going back adds length - 1 so that the index never turns negative: with two fields, back
        // from 0 gives (0 + 1) % 2 = 1. With no field focused, Tab goes to the first.
        int next = at < 0 ? 0 : (at + (back ? fields.Length - 1 : 1)) % fields.Length;
        fields[next]?.ActivateInputField();
    }
}
