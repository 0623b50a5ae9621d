using Hexhold.Engine;
using Hexhold.Game.Menu;

namespace Hexhold.Game.Scenes;

/// <summary>
/// The settings panel: one row per setting, its name on the reading side and its control on the other, then the
/// account, credits and delete buttons. Persian mirrors the rows like the rest of the menu.
/// </summary>
internal static partial class MenuUiParts
{
    const float RowTop = -118, RowStep = 62, ControlX = 395;

    public static PanelParts SettingPanel(Transform root, MenuLagic ui)
    {
        var s = ui.setting!;
        var holder = new GameObject("SettingPanel", true, root);
        holder.rectTransform.Stretch();
        var dim = Dim("Dim", holder.transform, 0.55f);
        s.BlackScreen = dim;
        s.settingPanel = holder;
        var panel = Panel("Panel", holder.transform, Vector2.Zero, new Vector2(880, 664));
        var p = panel.transform;
        Label("Title", p, new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(600, 50), L("SettingsTitle"), 36, Ink);
        var top = new Vector2(0, 1);

        RowName(p, 0, "Music");
        s.btnMusic = Switch("MusicSwitch", p, 0, out s.IconMusicOff);
        s.MusicVolume = Volume("MusicVolume", p, 0);
        RowName(p, 1, "Effects");
        s.btnSoundEffect = Switch("EffectSwitch", p, 1, out s.IconSoundEffectOff);
        s.EffectVolume = Volume("EffectVolume", p, 1);

        RowName(p, 2, "SettingLanguage");
        // Each language by its own name, so that a player who cannot read the shown one still finds theirs.
        s.btnEnglish = Choice("English", p, 2, 0, 2, "English", named: true);
        s.btnPersian = Choice("Persian", p, 2, 1, 2, "فارسی", named: true);

        RowName(p, 3, "SettingDifficulty");
        string[] levels = ["DifficultyEasy", "DifficultyNormal", "DifficultyHard"];
        for (int k = 0; k < 3; k++) s.btnDifficulty[k] = Choice("Difficulty" + k, p, 3, k, 3, levels[k]);

        RowName(p, 4, "SettingPalette");
        s.btnPalette = Switch("PaletteSwitch", p, 4, out s.IconPaletteOff);
        RowName(p, 5, "SettingFullscreen");
        s.btnFullscreen = Switch("FullscreenSwitch", p, 5, out s.IconFullscreenOff);
        RowName(p, 6, "SettingReminders");
        s.btnReminders = Switch("RemindersSwitch", p, 6, out s.IconRemindersOff);
        s.ChosenFace = Pic("ui_button");
        s.OtherFace = Pic("ui_button_grey");

        // The bottom row: the account screen, the credits, and the delete that asks once more.
        var bottom = new Vector2(0.5f, 0);
        s.btnRegister = Pill("Register", p, bottom, new Vector2(-270, 60), new Vector2(240, 76), L("Register"), 24, ui.BtnOpenRegiser, "ui_button_gold");
        s.btnRegisterOff = Pic("ui_button_grey");
        Pill("Credits", p, bottom, new Vector2(0, 60), new Vector2(240, 76), L("Credits"), 24, ui.OpneMaker, "ui_button_blue");
        ConfirmTwice? confirm = null;
        var delete = Pill("Delete", p, bottom, new Vector2(270, 60), new Vector2(240, 76), L("DeleteProgress"), 20, () => confirm!.Press(), "ui_button_red");
        confirm = delete.gameObject.AddComponent<ConfirmTwice>();
        confirm.Label = delete.transform.GetChild(0).GetComponent<Text>();
        confirm.Normal = L("DeleteProgress");
        confirm.Ask = L("DeleteProgressSure");
        confirm.Action = ui.DeleteAll;
        s.btnExit = ui.btnExitSetting = RoundClose(p, new Vector2(1, 1), new Vector2(-20, -20), () => { });
        s.btnSetting = ui.btnSetting;
        _ = top;
        holder.SetActive(false);
        return new PanelParts(holder, dim.gameObject);
    }

    static float RowY(int row) => RowTop - row * RowStep;

    static void RowName(Transform p, int row, string key) =>
        Label("Name" + row, p, new Vector2(0, 1), new Vector2(210, RowY(row)), new Vector2(330, 44), L(key), 24, Ink, TextAnchor.MiddleLeft);

    /// <summary>An on/off switch: the green "on" face, and over it the grey "off" face, shown while off.</summary>
    static Button Switch(string name, Transform p, int row, out GameObject? off)
    {
        var size = new Vector2(150, 52);
        var b = Pill(name, p, new Vector2(0, 1), new Vector2(ControlX + size.X / 2, RowY(row)), size, L("SettingOn"), 22, () => { });
        var face = Box("Off", b.transform, Mid, Vector2.Zero, size, Color.white, Pic("ui_button_grey"), sliced: true);
        if (face.sprite is null) face.color = new Color(0.62f, 0.64f, 0.68f, 1f);
        face.rectTransform.Stretch();
        Label("Text", face.transform, Mid, new Vector2(0, 4), size, L("SettingOff"), 22, new Color(0.95f, 0.95f, 0.97f, 1f));
        off = face.gameObject;
        return b;
    }

    /// <summary>Option <paramref name="index"/> of <paramref name="count"/> side by side; the chosen one is green.</summary>
    static Button Choice(string name, Transform p, int row, int index, int count, string key, bool named = false)
    {
        float width = count == 2 ? 170 : 140, gap = 12;
        var at = new Vector2(ControlX + width / 2 + index * (width + gap), RowY(row));
        return Pill(name, p, new Vector2(0, 1), at, new Vector2(width, 52), named ? key : L(key), 22, () => { }, "ui_button_grey");
    }

    /// <summary>A volume bar beside a switch, with its percentage.</summary>
    static VolumeBar Volume(string name, Transform p, int row)
    {
        var size = new Vector2(200, 26);
        var back = Box(name, p, new Vector2(0, 1), new Vector2(ControlX + 170 + size.X / 2, RowY(row)), size, Color.white, Pic("ui_bar_back"), raycast: true, sliced: true);
        if (back.sprite is null) back.color = new Color(0.2f, 0.2f, 0.25f, 1f);
        var fill = Box("Fill", back.transform, Mid, Vector2.Zero, size, Gold, Pic("ui_bar_fill"));
        fill.preserveAspect = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = Rtl ? 1 : 0;
        var bar = back.gameObject.AddComponent<VolumeBar>();
        bar.Fill = fill;
        bar.RightToLeft = Rtl;
        bar.Label = Label("Percent", p, new Vector2(0, 1), new Vector2(ControlX + 170 + size.X + 42, RowY(row)), new Vector2(70, 36), "", 20, Ink, bold: false);
        return bar;
    }
}
