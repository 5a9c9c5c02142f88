/*
 * Runs from top to bottom as one build step: it reads the options, tests the colour maths, renders
 * the themes in parallel into memory, then checks and writes the results one after another. The
 * ThemeArtSet objects carry each theme's PNG bytes from the parallel part to the previews, the
 * decoration table, the splash and the review sheets. Failures gather in one Checks object that is
 * read only at the end, so files are already on disk when a run reports them. The exit code is 0
 * when no failure was recorded, 1 when one was, and 2 for an unknown option.
 */
using System.Globalization;
using System.Reflection;
using Pellwyn.Platform.Desktop;
using Pellwyn.ThemeArt;

// Draws every theme sprite, the UI kit, the logo and the splash clip, then checks them.
// Usage: ThemeArt [outdir] [--sheet DIR] [--icons DIR] [--code DIR]
//   outdir  where assets go (default: the repository's assets/ folder)
//   --sheet also writes review composites of every theme and of the UI kit to DIR
//   --icons where the desktop's icon theme files go (default: the repository's packaging/linux/icons/)
//   --code  where the game's table of the themes' decorations goes (default: the repository's src/Pellwyn/themes/)
string? outDir = null;
string? sheetDir = null;
string? iconDir = null;
string? codeDir = null;
// An option needs a value after it, and ++i consumes that value so it is not taken for outdir. A
// trailing "--sheet" with nothing behind it fails the length test, falls through to the "--"
// branch and ends the run with code 2. Of several plain arguments the last one wins.
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--sheet" && i + 1 < args.Length)
    {
        sheetDir = args[++i];
    }
    else if (args[i] == "--icons" && i + 1 < args.Length)
    {
        iconDir = args[++i];
    }
    else if (args[i] == "--code" && i + 1 < args.Length)
    {
        codeDir = args[++i];
    }
    else if (args[i].StartsWith("--", StringComparison.Ordinal))
    {
        Console.Error.WriteLine($"unknown option {args[i]}");
        return 2;
    }
    else
    {
        outDir = args[i];
    }
}

// Without an argument, the folder comes from metadata stored in the assembly at build time; First
// throws if the key is absent. GetFullPath then resolves a relative path against the current
// directory.
outDir ??= Assembly.GetExecutingAssembly().GetCustomAttributes<AssemblyMetadataAttribute>()
    .First(a => a.Key == "DefaultAssetsDir").Value!;
outDir = Path.GetFullPath(outDir);
iconDir ??= Assembly.GetExecutingAssembly().GetCustomAttributes<AssemblyMetadataAttribute>()
    .First(a => a.Key == "DefaultIconsDir").Value!;
iconDir = Path.GetFullPath(iconDir);
codeDir ??= Assembly.GetExecutingAssembly().GetCustomAttributes<AssemblyMetadataAttribute>()
    .First(a => a.Key == "DefaultCodeDir").Value!;
codeDir = Path.GetFullPath(codeDir);

// Comes before any drawing or writing: SelfCheck throws when a contrast value is off, so the run
// stops with the output folders untouched.
Palette.SelfCheck();
Brand.CheckCoverage();

var checks = new Checks();
var written = new List<(string Path, long Bytes)>();
void Write(string relative, byte[] bytes) => WriteTo(outDir, relative, bytes);
// Adds to a plain List without a lock, so call it only from the sequential code, not from inside
// the parallel loop.
void WriteTo(string root, string relative, byte[] bytes)
{
    var path = Path.Combine(root, relative);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
    written.Add((relative, bytes.Length));
}

// Themes are independent of one another, so they are drawn side by side; each file
// depends only on its theme, so the order of work never shows in the output.
var sets = Themes.All.Select(t => new ThemeArtSet(t)).ToList();
// Several themes may report at the same time, hence a concurrent collection. It has no dependable
// order, so the problems are sorted before they are passed on to the checks.
var copyProblems = new System.Collections.Concurrent.ConcurrentBag<string>();
// The call returns only when every theme is finished, which is why the loops below can read the
// sets without locking.
Parallel.ForEach(sets, art =>
{
    var theme = art.Theme;
    var (paper, pieces) = Backgrounds.Render(theme);
    var sheet = DecorationSheet.Pack(pieces);
    var whole = Backgrounds.Whole(paper, pieces, Scenes.PreviewCrop);
    // The sheet and the whole background are both made from these pixels, so they are released
    // only now. Distinct keeps an object shared by several pieces from being disposed twice.
    foreach (var pixels in pieces.Select(p => p.Pixels).Distinct())
    {
        pixels.Dispose();
    }

    var files = new Dictionary<string, byte[]>
    {
        ["iks.png"] = Marks.Render(theme, MarkKind.X),
        ["oks.png"] = Marks.Render(theme, MarkKind.O),
        ["board.png"] = Boards.Render(theme),
        ["gameBackground.png"] = paper,
        ["decorations.png"] = sheet.Png,
        ["stats_table_background.png"] = Widgets.StatsPanel(theme),
        ["round_theme_close.png"] = Widgets.Close(theme),
        ["cross_line.png"] = Widgets.WinLine(theme),
    };
    // Copies are made from the finished PNG bytes, so this has to follow the rendering above. A
    // copy with a problem is still stored; the problem becomes a failure later.
    foreach (var picture in SmallerCopies.Pictures)
    {
        var (copy, problem) = SmallerCopies.Of(files[picture]);
        files[SmallerCopies.PathOf(picture)] = copy;
        if (problem is not null)
        {
            copyProblems.Add($"{theme.Folder}/{SmallerCopies.PathOf(picture)}: {problem}");
        }
    }

    lock (art)
    {
        foreach (var (file, bytes) in files)
        {
            art.Files[file] = bytes;
        }

        art.Views[ThemeArtSet.WholeBackground] = whole;
        art.Decorations = sheet;
    }
});

var report = new List<string>();
foreach (var art in sets)
{
    var theme = art.Theme;
    var name = theme.Folder;
    checks.Format($"{name}/iks.png", art.Files["iks.png"], Marks.Size, Marks.Size);
    checks.Format($"{name}/oks.png", art.Files["oks.png"], Marks.Size, Marks.Size);
    checks.Format($"{name}/board.png", art.Files["board.png"], Boards.Size, Boards.Size);
    checks.Format($"{name}/gameBackground.png", art.Files["gameBackground.png"], Backgrounds.Width, Backgrounds.Height);
    checks.Format($"{name}/decorations.png", art.Files["decorations.png"], art.Decorations!.Width, art.Decorations.Height);
    checks.Format($"{name}/stats_table_background.png", art.Files["stats_table_background.png"], Widgets.PanelWidth, Widgets.PanelHeight);
    checks.Format($"{name}/round_theme_close.png", art.Files["round_theme_close.png"], Widgets.CloseSize, Widgets.CloseSize);
    checks.Format($"{name}/cross_line.png", art.Files["cross_line.png"], Widgets.LineWidth, Widgets.LineHeight);
    foreach (var picture in SmallerCopies.Pictures)
    {
        // The expected size is worked out from the decoded picture itself, so a copy is measured
        // against the picture it was made from.
        var whole = Checks.Decode(art.Files[picture]);
        var (w, h) = MipChain.LevelSize(whole.Width, whole.Height, SmallerCopies.Level);
        checks.Format($"{name}/{SmallerCopies.PathOf(picture)}", art.Files[SmallerCopies.PathOf(picture)], w, h);
    }

    var background = checks.TextContrast($"{name}/gameBackground.png", art.Files["gameBackground.png"], 0);
    var panel = checks.TextContrast($"{name}/stats_table_background.png", art.Files["stats_table_background.png"], Widgets.PanelBorder);

    foreach (var kind in new[] { MarkKind.X, MarkKind.O })
    {
        // Tests the colour that touches the board: the dark outline for Pop marks, the mark's own
        // colour for the other styles. The ratio is compared unrounded, so 2.996 fails although
        // the message prints 3.00.
        var edge = Palette.Contrast(Marks.EdgeColour(theme, kind), theme.BoardFill);
        if (edge < 3.0)
        {
            checks.Fail($"{name}: {kind} reads at only {edge:F2}:1 against the board");
        }
    }

    foreach (var file in new[] { "iks.png", "oks.png", "cross_line.png", "round_theme_close.png" })
    {
        // Sprites are drawn over other art: nothing may be cut off at the sprite's edge.
        var edgeAlpha = Checks.EdgeAlpha(art.Files[file]);
        // Alpha is out of 255: a faint 3 passes, 4 fails.
        if (edgeAlpha > 3)
        {
            checks.Fail($"{name}/{file}: alpha {edgeAlpha} at the sprite edge");
        }
    }

    // The invariant culture keeps a decimal point in the figures whatever the machine's locale.
    report.Add(string.Create(CultureInfo.InvariantCulture,
        $"  {name,-9} {theme.Name,-9} background min {background:F2}:1   panel inner min {panel:F2}:1   X {Palette.Contrast(Marks.EdgeColour(theme, MarkKind.X), theme.BoardFill):F1}:1  O {Palette.Contrast(Marks.EdgeColour(theme, MarkKind.O), theme.BoardFill):F1}:1 on board"));

    foreach (var (file, bytes) in art.Files.OrderBy(f => f.Key, StringComparer.Ordinal))
    {
        Write(Path.Combine("themes", name, file), bytes);
    }
}

var ui = new Dictionary<string, byte[]>();
foreach (var (iconName, draw) in Ui.Icons)
{
    ui[$"{iconName}.png"] = Ui.Icon(draw);
    checks.Format($"ui/{iconName}.png", ui[$"{iconName}.png"], Ui.IconSize, Ui.IconSize);
}

ui["panel.png"] = Ui.Panel();
ui["pill.png"] = Ui.Pill();
ui["shadow.png"] = Ui.Shadow();
ui["logo.png"] = Brand.Logo();
checks.Format("ui/panel.png", ui["panel.png"], 128, 128);
checks.Format("ui/pill.png", ui["pill.png"], 256, 128);
checks.Format("ui/shadow.png", ui["shadow.png"], 128, 128);
checks.Format("ui/logo.png", ui["logo.png"], Brand.LogoWidth, Brand.LogoHeight);
// Samples the centre, a point one pixel below the top edge, and the corner. A plain square would
// fail on the corner, and a panel with a clear margin would fail on the edge.
if (Checks.AlphaAt(ui["panel.png"], 64, 64) != 255 || Checks.AlphaAt(ui["panel.png"], 40, 1) != 255 || Checks.AlphaAt(ui["panel.png"], 0, 0) != 0)
{
    checks.Fail("ui/panel.png: not an opaque rounded rectangle with transparent corners");
}

// Rounding up leaves room for a fractional cap: 0.3 would give 76.5 and so allow 77.
if (Checks.MaxAlpha(ui["shadow.png"]) > (int)Math.Ceiling(Ui.ShadowAlpha * 255))
{
    checks.Fail("ui/shadow.png: darker than the shadow cap");
}

// Previews are composed from the finished theme art and join the ui dictionary, so this must stay
// ahead of the loop that writes it.
foreach (var art in sets)
{
    var file = $"theme_previews/theme_{art.Theme.Number}.png";
    ui[file] = Scenes.Preview(art);
    checks.Format($"ui/{file}", ui[file], Scenes.PreviewSize, Scenes.PreviewSize);
}

foreach (var (file, bytes) in ui.OrderBy(f => f.Key, StringComparer.Ordinal))
{
    Write(Path.Combine("ui", file), bytes);
}

// The game reads where each decoration goes from a table compiled into it.
WriteTo(codeDir, "ThemeDecorations.cs", System.Text.Encoding.UTF8.GetBytes(DecorationSheet.Source(sets.Select(a => (a.Theme, a.Decorations!)).ToList())));

var splash = Splash.Render(sets[0]);
foreach (var (file, bytes) in splash)
{
    Write(Path.Combine("splash", file), bytes);
}

// The icon: one copy for the window, and the icon theme's layout for the desktop's menus.
var windowIcon = AppIcon.Png(AppIcon.WindowSize);
checks.Format("icon/pellwyn.png", windowIcon, AppIcon.WindowSize, AppIcon.WindowSize);
Write(Path.Combine("icon", "pellwyn.png"), windowIcon);
foreach (var size in AppIcon.Sizes)
{
    // Reuses the window icon's bytes at its own size instead of drawing it again.
    var png = size == AppIcon.WindowSize ? windowIcon : AppIcon.Png(size);
    var relative = Path.Combine("hicolor", $"{size}x{size}", "apps", $"{AppIcon.Id}.png");
    checks.Format(relative, png, size, size);
    WriteTo(iconDir, relative, png);
}

WriteTo(iconDir, Path.Combine("hicolor", "scalable", "apps", $"{AppIcon.Id}.svg"), AppIcon.Svg());

// Every PNG in a theme folder is loaded as part of that theme, and a copy is read in place of its picture:
// nothing else may live in either.
foreach (var art in sets)
{
    // Looks at the disk after this run's files are written, so it finds leftovers: an old PNG that
    // is no longer in Files is reported, not deleted. Separators become "/" so that paths in
    // subfolders compare equal to the keys on Windows too.
    var folder = Path.Combine(outDir, "themes", art.Theme.Folder);
    var extra = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
        .Where(f => !art.Files.ContainsKey(f)).ToList();
    if (extra.Count > 0)
    {
        checks.Fail($"themes/{art.Theme.Folder}: unexpected files {string.Join(", ", extra)}");
    }
}

foreach (var problem in copyProblems.Order(StringComparer.Ordinal))
{
    checks.Fail(problem);
}

if (sheetDir is not null)
{
    ContactSheet.Write(sheetDir, sets, ui, Splash.Review(splash));
}

// Frees the decoded images cached by Image, so it has to follow the previews, the splash and the
// review sheets, which are all handed these sets.
foreach (var art in sets)
{
    art.Dispose();
}

Console.WriteLine($"wrote {written.Count} files ({written.Sum(w => w.Bytes) / 1024} KiB) to {outDir}");
foreach (var line in report)
{
    Console.WriteLine(line);
}

// Delays are summed in hundredths of a second: a total of 150 prints as 1.50 s.
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  splash: {splash.Count - 1} pieces, {splash.Values.Sum(b => b.Length) / 1024} KiB, {Splash.FrameCount} frames, {Splash.Delays.Sum() / 100.0:F2} s"));
// Failures go to standard error after the full report, so one run lists them all before it returns
// 1.
if (checks.Failures.Count > 0)
{
    foreach (var failure in checks.Failures)
    {
        Console.Error.WriteLine($"FAIL {failure}");
    }

    return 1;
}

Console.WriteLine("all checks passed");
return 0;
