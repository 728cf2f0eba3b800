using System.Text.Json.Nodes;

namespace Twofold.Desktop.Tests;

/// <summary>`texts` and `state.language`: what a client reads of the screen, in any language.</summary>
public partial class GameProtocolTests
{
    [Fact]
    public void Texts_answers_what_the_screen_shows_with_the_key_of_each_in_the_language_in_use()
    {
        using var s = new Session(startScene: "Loading");
        s.Ok("{'cmd':'prefs','set':{'Language':'pt-BR','tofe_fte':1}}");
        s.Ok("{'cmd':'scene','name':'Loading'}");
        s.Ok("{'cmd':'press','button':'home.settings'}");
        s.Ok("{'cmd':'idle'}");

        var reply = s.Ok("{'cmd':'texts'}");
        Assert.Equal("pt-BR", reply["language"]!.GetValue<string>());
        var texts = reply["texts"]!.AsArray().Select(t => t!.AsObject()).ToList();
        string Text(string key) => texts.First(t => (string?)t["key"] == key)["text"]!.GetValue<string>();
        Assert.Equal(("JOGAR", "Idioma"), (Text("home.play"), Text("settings.language")));
        // a language's own name is no text of the table
        Assert.Contains(texts, t => (string?)t["text"] == "PORTUGUÊS (BRASIL)" && t["key"] is null && (string?)t["panel"] == "settings");
        // the settings are a panel over the home screen; the scores below come from no key
        Assert.Equal("settings", (string?)texts.First(t => (string?)t["key"] == "settings.title")["panel"]);
        Assert.Null(texts.First(t => (string?)t["key"] == "home.play")["panel"]);
        Assert.Contains(texts, t => t["key"] is null && (string?)t["text"] == "0");
        // top of the screen first
        var heights = texts.Where(t => t["panel"] is null).Select(t => t["y"]!.GetValue<double>()).ToList();
        Assert.Equal(heights.OrderDescending(), heights);
        Assert.Equal("pt-BR", s.Ok("{'cmd':'state'}")["language"]!.GetValue<string>());
    }
}
