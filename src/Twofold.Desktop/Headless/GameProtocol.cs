/*
 * Adds the idle and drop commands to a ProtocolServer and fills the running game's fields into its
 * state replies. Both commands first advance the game, then call server.State(), which calls back
 * into AddGameState, so a reply shows the game as the command left it. The game itself is reached
 * through the static GameManager.instance, which may be null.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>The game's commands and state fields of the headless protocol (version 1 and up).</summary>
public static class GameProtocol
{
    public static void Install(ProtocolServer server)
    {
        var host = server.Host;
        var driver = new GameDriver(host);
        server.AddStatePart(AddGameState);
        server.Register("idle", _ =>
        {
            var done = host.RunUntilIdle(GameDriver.IdleBound);
            var state = server.State();
            // Running out of the bound is still an ok reply; the extra field is the client's only
            // sign of it.
            if (!done) state["timeout"] = true;
            return state;
        });
        server.Register("drop", req => Drop(server, driver, ProtocolServer.GetInt(req, "column")));
    }

    private static JsonObject Drop(ProtocolServer server, GameDriver driver, int column)
    {
        // Checked before the column reaches the driver; Handle turns the exception into an error
        // reply.
        if (column is < 0 or > 3) throw new ProtocolException("\"column\" must be from 0 to 3");
        if (GameManager.instance is null) throw new ProtocolException("no game is running");
        var accepted = driver.Drop(column, out var timedOut);
        // A refused drop is no error: "ok" stays true and "accepted" is false.
        var reply = new JsonObject { ["ok"] = true, ["accepted"] = accepted, ["state"] = server.State() };
        if (timedOut) reply["timeout"] = true;
        return reply;
    }

    private static void AddGameState(JsonObject o)
    {
        var gm = GameManager.instance;
        // With no game the reply keeps only its general fields, without even an empty "columns".
        if (gm is null) return;
        var columns = new JsonArray();
        for (var c = 0; c < 4; c++)
        {
            var values = new List<int>();
            var types = new List<int>();
            // The card whose cardAbove is null ends the walk and is left out: a chain A, B, C
            // gives A, B, reversed below to B, A.
            for (var card = gm.currentSlots[c]?.GetComponent<Card>(); card is not null && card.cardAbove is not null; card = card.cardAbove)
            {
                values.Add(card.value);
                types.Add((int)card.Type);
            }
            values.Reverse();
            types.Reverse();
            columns.Add(new JsonObject
            {
                ["values"] = new JsonArray(values.Select(v => (JsonNode)v).ToArray()),
                ["types"] = new JsonArray(types.Select(v => (JsonNode)v).ToArray()),
                ["size"] = gm.ColumnSize[c],
                ["locked"] = gm.lockCards[c],
            });
        }
        o["columns"] = columns;
        var deck = new JsonArray();
        if (gm.deckCardSlot is not null)
            foreach (var card in gm.deckCardSlot.cards)
                if (!card.IsDestroyed) deck.Add(new JsonObject { ["value"] = card.value, ["type"] = (int)card.Type });
        o["deck"] = deck;
        o["score"] = gm.GetScore();
        o["highScore"] = gm.GetHighScore();
        o["totalScore"] = gm.totalScore;
        o["multiplier"] = gm.GetMultiplier();
        o["highestValue"] = GameManager.highestValue;
        o["flags"] = new JsonObject
        {
            ["animationInProgress"] = gm.AnimationInProgress,
            ["endGame"] = gm.endGame,
            ["isDeadEnd"] = gm.IsDeadEnd,
            ["blockInput"] = gm.BlockInput,
        };
        o["idle"] = gm.IsIdle;
    }
}
