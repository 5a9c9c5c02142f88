/*
 * Checks the bot's move choice as a table of positions, levels and scripted random draws. For each
 * row the test loads the board into the single-player controller, queues the draws, calls the bot
 * directly and looks at which field changed. It then compares the upper limit of every draw made
 * with the script, so a step that draws once too often, too seldom or in another order fails even
 * when the chosen field is right.
 */
namespace Pellwyn.Tests.Game;

/// <summary>
/// The bot's choice for a board, a level and the draws it meets. Draws are written "gN" for a step's gate draw
/// in 0..99 and "rN" for the random move's index among the empty fields, so each case also fixes how many draws
/// the chain makes and of what kind.
/// </summary>
[Collection("GameStatics")]
public class BotTests
{
    /// <summary>
    /// The rows follow one chain: attack, defence, centre (from Medium), corner (from Hard), then a
    /// random empty field. A step draws its gate even when it has nothing to fill, so a random move
    /// costs two gates on Easy, three on Medium and four on Hard. In "X.X/.X./O.O" on Hard, 9 and 9
    /// skip attack and defence, 50 and 50 find centre and corners taken, and r2 picks the third of
    /// the empty fields 1, 3, 5, 7, which is 5. With X in opposite corners, the corner gate also
    /// chooses the kind of field: on Hard 9 skips, 10 to 30 takes a corner, 31 and up an edge.
    /// </summary>
    public static TheoryData<string, string, int, string, int> Cases => new()
    {
        // what it shows                                  board          level draws                 field
        { "Easy opens at random",                         ".../.../...", 1, "g50 g50 r3",            3 },
        { "Easy has no centre step",                      ".../.../...", 1, "g99 g99 r0",            0 },
        { "Medium opens in the centre",                   ".../.../...", 2, "g50 g50 g30",           4 },
        { "Medium centre skips below 30",                 ".../.../...", 2, "g50 g50 g29 r8",        8 },
        { "Hard opens in the centre",                     ".../.../...", 3, "g50 g50 g10",           4 },
        { "Hard centre skipped: corner 8",                ".../.../...", 3, "g50 g50 g9 g10",        8 },
        { "Hard centre and corner skipped",               ".../.../...", 3, "g50 g50 g9 g9 r5",      5 },
        { "Expert centre skipped: corner never skips",    ".../.../...", 4, "g0 g0 g9 g0",           8 },
        { "Expert never skips attack",                    "OO./XX./X..", 4, "g0",                    2 },

        // win beats block, unless the attack step skips
        { "Easy wins",                                    "OO./XX./X..", 1, "g40",                   2 },
        { "Easy attack skips below 40: blocks",           "OO./XX./X..", 1, "g39 g40",               5 },
        { "Medium wins",                                  "OO./XX./X..", 2, "g20",                   2 },
        { "Medium attack skips below 20",                 "OO./XX./X..", 2, "g19 g50",               5 },
        { "Hard wins",                                    "OO./XX./X..", 3, "g10",                   2 },
        { "Hard attack skips below 10",                   "OO./XX./X..", 3, "g9 g50",                5 },
        { "Easy defence skips too: random",               "OO./XX./X..", 1, "g39 g39 r0",            2 },
        { "Easy skips both, random elsewhere",            "OO./XX./X..", 1, "g39 g39 r3",            8 },
        { "Expert blocks with nothing to win",            "XX./.O./...", 4, "g0 g0",                 2 },

        // scan order: row 0, column 0, row 1, column 1, ... — not the line numbering
        { "Column 0 before row 1 (attack)",               ".XX/OO./O.X", 1, "g50",                   0 },
        { "Column 0 before row 1 (defence)",              ".O./XX./X.O", 1, "g50 g50",               0 },
        { "Diagonal 0-4-8 fills field 0 first",           ".X./XOX/..O", 4, "g0",                    0 },
        { "Diagonal 0-4-8 fills 8 last",                  "OX./XO./X..", 4, "g0",                    8 },
        { "Diagonal 2-4-6 fills field 2 first",           "X../XOX/O..", 4, "g0",                    2 },
        { "Blocks diagonal 2-4-6 at 6",                   ".OX/.X./...", 4, "g0 g0",                 6 },

        // the corner step
        { "Opposite X corners, a >= 31: an edge",         "X../.O./..X", 3, "g50 g50 g50 g31",       1 },
        { "Opposite X corners, a 30: a corner",           "X../.O./..X", 3, "g50 g50 g50 g30",       2 },
        { "Opposite X corners, a 10: a corner",           "X../.O./..X", 3, "g50 g50 g50 g10",       2 },
        { "Hard corner step skips below 10",              "X../.O./..X", 3, "g50 g50 g50 g9 r5",     7 },
        { "Expert: a 0 is a corner",                      "X../.O./..X", 4, "g0 g0 g0 g0",           2 },
        { "Opposite corners 2-6: first free edge",        "..X/OO./X.X", 3, "g9 g9 g50 g99",         1 },
        { "X beside corner 8: corner 2",                  "X../.OX/...", 3, "g50 g50 g50 g50",       2 },
        { "X beside corner 8, 2 taken: corner 6",         "X.O/.OX/...", 3, "g9 g9 g50 g50",         6 },
        { "All corners taken, no opposite X: random",     "X.X/.X./O.O", 3, "g9 g9 g50 g50 r2",      5 },
        { "Centre taken, corner 8 free",                  "X../.O./...", 3, "g50 g50 g50 g50",       8 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_bot_takes_the_field_its_chain_and_draws_choose(string what, string board, int level, string draws, int expected)
    {
        var game = GameDriver.StartPlayerOpens();
        var before = GameDriver.Parse(board);
        // The controller gets a copy, because a mark written into a shared array would show up in
        // the position kept for comparison and no change would be found.
        game.Single.Stanje = (int[])before.Clone();
        game.Single.brojPoteza = before.Count(v => v != -1);
        game.Single.difficulty = level;
        var script = draws.Split(' ');
        // Counted before the bot moves, since this is the limit its random draw must ask for.
        var empties = before.Count(v => v == -1);
        foreach (var d in script)
            game.Random.Enqueue(int.Parse(d[1..], System.Globalization.CultureInfo.InvariantCulture));
        // Draws made while the scene started are already recorded, so this mark separates them
        // from the bot's own.
        var drawsBefore = game.Random.Draws.Count;

        game.Single.BotIgra();

        var changed = Enumerable.Range(0, 9).Where(i => game.Single.Stanje[i] != before[i]).ToArray();
        // Exactly one change is required first, which rules out a skipped move or an overwritten
        // mark elsewhere and makes the index below valid.
        Assert.True(changed.Length == 1, $"{what}: the bot changed {changed.Length} fields of {board}");
        Assert.Equal(expected, changed[0]);
        Assert.Equal(1, game.Single.Stanje[expected]);
        // The limit tells the two kinds of draw apart: 100 for a gate, the number of empty fields
        // for the random move. For "OO./XX./X.." with "g39 g39 r3" the expected sequence is 100,
        // 100, 4.
        var made = game.Random.Draws.Skip(drawsBefore).Select(d => d.Max).ToArray();
        var wanted = script.Select(d => d[0] == 'g' ? 100 : empties).ToArray();
        Assert.Equal(wanted, made);
        Assert.Equal(0, game.Random.Remaining);
    }
}
