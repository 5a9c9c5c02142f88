using System.Globalization;
using Pellwyn.Platform;

namespace Pellwyn.Game;

/// <summary>
/// The board operations both controllers carry. Each controller keeps its own board (contents, field and line
/// objects, templates); these helpers only act on what they are handed, so the two boards never share state.
/// </summary>
internal static class Board
{
    public const int Empty = -1;
    public const int X = 0;
    public const int O = 1;
    public const int Fields = 9;
    public const int LineCount = 8;

    /// <summary>The eight winning lines, three fields each, in the order they are tested; the index is the line number.</summary>
    public static readonly int[] Lines =
    [
        0, 1, 2,
        3, 4, 5,
        6, 7, 8,
        0, 3, 6,
        1, 4, 7,
        2, 5, 8,
        0, 4, 8,
        2, 4, 6,
    ];

    /// <summary>The object names the input step maps back to field indices.</summary>
    public static readonly string[] FieldNames =
        ["Polje0", "Polje1", "Polje2", "Polje3", "Polje4", "Polje5", "Polje6", "Polje7", "Polje8"];

    public static bool Exists(int[] stanje) => stanje is { Length: Fields };

    public static int[] NewContents()
    {
        var s = new int[Fields];
        Array.Fill(s, Empty);
        return s;
    }

    /// <summary>The field index an object name stands for, or −1.</summary>
    public static int FieldIndexOf(string name)
    {
        for (var n = 0; n < Fields; n++)
        {
            if (string.Equals(name, FieldNames[n], StringComparison.Ordinal))
                return n;
        }
        return -1;
    }

    /// <summary>
    /// Shows the first line (in line-number order) whose three fields all hold <paramref name="vrednost"/>; a mark
    /// that completes two lines at once shows only the lower-numbered one.
    /// </summary>
    public static bool CheckLine(int[] stanje, SceneObject[] linije, int vrednost)
    {
        if (!Exists(stanje))
            return false;
        for (var k = 0; k < LineCount; k++)
        {
            var b = k * 3;
            if (stanje[Lines[b]] == vrednost && stanje[Lines[b + 1]] == vrednost && stanje[Lines[b + 2]] == vrednost)
            {
                if (k < linije.Length && SceneObject.IsAlive(linije[k]))
                    linije[k].Activate();
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Redraws every occupied field from its template, so a template restyled since the last move shows on every
    /// mark. Empty fields are left alone: the clearing already took their marks away.
    /// </summary>
    public static void Rebuild(int[] stanje, SceneObject[] polja, SceneObject? iks, SceneObject? oks, SpareMarks marks)
    {
        if (!Exists(stanje))
            return;
        var n = Math.Min(Fields, polja.Length);
        for (var i = 0; i < n; i++)
        {
            var v = stanje[i];
            if (v != X && v != O)
                continue;
            var field = polja[i];
            if (!SceneObject.IsAlive(field))
                continue;
            var template = v == X ? iks : oks;
            if (SceneObject.IsAlive(template))
                marks.Place(field, template!);
            else
                marks.TakeOff(field);
        }
    }

    /// <summary>The board as one number, a base-3 digit per field (0 empty, 1 X, 2 O), field 0 the lowest.</summary>
    public static int Encode(ReadOnlySpan<int> stanje)
    {
        var code = 0;
        for (var i = Fields - 1; i >= 0; i--)
            code = code * 3 + (stanje[i] == X ? 1 : stanje[i] == O ? 2 : 0);
        return code;
    }

    /// <summary>Whether <paramref name="mark"/> holds a whole line, without showing it.</summary>
    public static bool HasLine(ReadOnlySpan<int> stanje, int mark)
    {
        for (var k = 0; k < LineCount; k++)
        {
            var b = k * 3;
            if (stanje[Lines[b]] == mark && stanje[Lines[b + 1]] == mark && stanje[Lines[b + 2]] == mark)
                return true;
        }
        return false;
    }

    /// <summary>Empties one field and takes its mark off; a move taken back.</summary>
    public static void ClearField(int[] stanje, SceneObject[] polja, int i, SpareMarks marks)
    {
        stanje[i] = Empty;
        if (i < polja.Length && SceneObject.IsAlive(polja[i]))
            marks.TakeOff(polja[i]);
    }

    /// <summary>The clearing that heads every reset: all fields empty and bare, all lines hidden.</summary>
    public static void Clear(int[] stanje, SceneObject[] polja, SceneObject[] linije, SpareMarks marks)
    {
        for (var i = 0; i < Fields; i++)
        {
            stanje[i] = Empty;
            if (i < polja.Length && SceneObject.IsAlive(polja[i]))
                marks.TakeOff(polja[i]);
            if (i < LineCount && i < linije.Length && SceneObject.IsAlive(linije[i]))
                linije[i].Deactivate();
        }
    }

    public static void Show(SceneObject? o, bool shown)
    {
        if (!SceneObject.IsAlive(o))
            return;
        if (shown)
            o!.Activate();
        else
            o!.Deactivate();
    }

    /// <summary>
    /// Shows how a game ended, in the same order in both controllers: the win or draw message, then the image
    /// of O's mark and of X's mark, only the winner's enabled.
    /// </summary>
    public static void ShowOutcome(int rez, SceneObject? winMessage, SceneObject? drawMessage, SceneObject? gameOverX, SceneObject? gameOverO)
    {
        Show(winMessage, rez != Draw);
        Show(drawMessage, rez == Draw);
        SetImage(gameOverO, rez == OWon);
        SetImage(gameOverX, rez == XWon);
    }

    public static void SetImage(SceneObject? o, bool enabled)
    {
        if (!SceneObject.IsAlive(o))
            return;
        var image = o!.Get<UiImage>();
        if (image is not null)
            image.Enabled = enabled;
    }

    public static void OpenDialog(SceneObject? o)
    {
        if (SceneObject.IsAlive(o))
            o!.Get<IDialog>()?.Open();
    }

    public static void CloseDialog(SceneObject? o)
    {
        if (SceneObject.IsAlive(o))
            o!.Get<IDialog>()?.Close();
    }

    /// <summary>The outcome codes a finished game hands to the wait-and-reset sequence.</summary>
    public const int OWon = 1;
    public const int Draw = 2;
    public const int XWon = 3;

    /// <summary>
    /// The world point of a press that began this frame, when its first touch is on no UI control: taps on
    /// buttons, toggles and panels never reach the board.
    /// </summary>
    public static bool TryBoardPress(World world, out System.Numerics.Vector2 point)
    {
        point = default;
        var input = world.Input;
        if (!input.PointerPressed || input.TouchCount == 0)
            return false;
        if (world.Ui.IsTouchOverUi(input.GetTouch(0).FingerId))
            return false;
        var cam = world.MainCamera;
        if (cam is null)
            return false;
        point = cam.ScreenToWorld(input.PointerPosition);
        return true;
    }

    private static readonly Dictionary<string, string> HitLines = new(StringComparer.Ordinal);

    /// <summary>"Hit is happened " and the object's name, built once per name so that taps do not allocate.</summary>
    public static string HitLine(string name)
    {
        // Worlds in parallel test runs share this table.
        lock (HitLines)
        {
            if (!HitLines.TryGetValue(name, out var line))
            {
                line = "Hit is happened " + name;
                if (HitLines.Count < 256)
                    HitLines[name] = line;
            }
            return line;
        }
    }
}
