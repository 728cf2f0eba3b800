using System.Numerics;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The list of languages, each written in its own name, opened from the settings panel. Choosing one
/// shows every screen in it at once and keeps it for the next start.
/// </summary>
public sealed class LanguagePanel : Component
{
    public const string PanelName = "language";
    /// <summary>The settings panel's row that opens the list.</summary>
    public const string OpenButton = "settings.language";
    /// <summary>Each language's button is this and the language's code: "language.de", "language.pt-BR".</summary>
    public const string ButtonPrefix = "language.";
    public const string CloseButton = "language.close";

    public readonly List<(Language Language, UiButton Button)> choices = new();

    protected override void OnEnable() => ShowChosen();

    public void Choose(Language language)
    {
        if (language != I18n.Language) Languages.Apply(Runtime, language);
        Owner.SetActive(false);
    }

    private void ShowChosen()
    {
        foreach (var (language, button) in choices)
            if (button.Owner.GetComponent<SpriteRenderer>() is { } backing)
                backing.Color = language == I18n.Language ? UiKit.Accent : UiKit.Quiet;
    }

    // Two columns, in the order of the language table.
    private const float ColumnX = 2.45f, FirstRowY = 4.1f, RowStep = 1.55f;

    /// <summary>Builds the list, closed, under the canvas.</summary>
    public static LanguagePanel Build(Runtime rt, Transform canvas, int order = 20)
    {
        var rows = (Language.All.Count + 1) / 2;
        var root = UiKit.Panel(rt, canvas, PanelName, new Vector2(10.6f, 6f + rows * RowStep), order);
        var t = root.Transform;
        var panel = root.AddComponent(new LanguagePanel());
        UiKit.Title(rt, t, I18n.T("language.title"), new Vector2(0, FirstRowY + 1.9f), order: order + 10);
        for (var i = 0; i < Language.All.Count; i++)
        {
            var language = Language.All[i];
            var at = new Vector2(i % 2 == 0 ? -ColumnX : ColumnX, FirstRowY - i / 2 * RowStep);
            var button = UiKit.Button(rt, t, ButtonPrefix + language.Code, language.ButtonName, at, new Vector2(4.6f, 1.25f), UiKit.Quiet, order + 10);
            button.Clicked += () => panel.Choose(language);
            panel.choices.Add((language, button));
        }
        var close = UiKit.Button(rt, t, CloseButton, I18n.T("common.close"), new Vector2(0, FirstRowY - rows * RowStep - 0.6f), new Vector2(5f, 1.3f), UiKit.Accent, order + 10);
        close.Clicked += () => root.SetActive(false);
        close.AnswersBack = true;
        UiKit.Finish(root);
        return panel;
    }
}
