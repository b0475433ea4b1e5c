using System.Numerics;
using VoxelDesktop;
using VoxelEngine;
using VoxelRunner;
using VoxelRunner.Content;

// Pictures of the settings screen driven through the input seam, as a gamepad, the keys and the pointer drive it:
// the game in a real window (a virtual display will do), its input scripted frame by frame.
//
//   SettingsShots OUT-DIR [WIDTH HEIGHT]
if (args.Length is not (1 or 3))
{
    Console.Error.WriteLine("usage: SettingsShots OUT-DIR [WIDTH HEIGHT]");
    return 2;
}
var outDir = Directory.CreateDirectory(args[0]).FullName;
int width = args.Length == 3 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : DesktopWindow.DefaultWidth;
int height = args.Length == 3 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : DesktopWindow.DefaultHeight;
if (!DesktopWindow.TryOpen(vsync: false, out var why, line => { Console.Error.WriteLine($"SettingsShots: {line}"); return 3; }, width, height))
{
    Console.Error.WriteLine($"SettingsShots: {why}");
    return 3;
}
var data = Directory.CreateTempSubdirectory("vr-settings-shots-");
var input = new ScriptedInput { PadConnected = true };
using var renderer = new RaylibRenderer();
using var host = new EngineHost(new EngineOptions { Seed = 1, Deterministic = true, Input = input, DataDirectory = data.FullName, ScreenWidth = width, ScreenHeight = height }).MakeCurrent();
host.Ui.TextMeasurer = renderer.Ui.Fonts;
host.RenderHook = renderer.Render;
GameEntry.Start(host);
string shape = width > height ? "landscape" : width < 400 ? "small" : "portrait";

void Frames(int n)
{
    for (int i = 0; i < n; i++)
    {
        renderer.PollEvents();
        host.Screen.Width = DesktopWindow.Width;
        host.Screen.Height = DesktopWindow.Height;
        host.Frame(1f / 60f);
    }
}
void Shot(string name)
{
    var path = Path.Combine(outDir, $"{name}-{shape}.png");
    renderer.CapturePath = path;
    Frames(1);
    Console.WriteLine($"{path}: {(renderer.CaptureSucceeded ? "saved" : "not saved")}");
}
string Focused() => host.Ui.FocusedButton?.GameObject.Name ?? "none";
void Pad(PadButton b, int times = 1) { for (int i = 0; i < times; i++) { input.PadPress(b); Frames(2); } }
void Key(Key k, int times = 1) { for (int i = 0; i < times; i++) { input.KeyPress(k); Frames(2); } }
// presses the D-pad towards a button until the focus is on it
void PadTo(string name, PadButton dir)
{
    for (int i = 0; i < 12 && Focused() != name; i++) Pad(dir);
    if (Focused() != name) throw new InvalidOperationException($"the gamepad's focus did not reach {name} (it is on {Focused()})");
}

Frames(20);
// gamepad: from the start button to SETTINGS (up and left of it), press A
Pad(PadButton.DPadUp);
PadTo("SettingsButton", PadButton.DPadLeft);
Shot("pad-1-start-focus");
Pad(PadButton.South);
PadTo("Settings-" + PlayerSettings.ReducedMotion.Key, PadButton.DPadUp);
Pad(PadButton.South);
Shot("pad-2-reduced-motion-on");
PadTo("SettingsControls", PadButton.DPadDown);
Pad(PadButton.South);
Shot("pad-3-controls");
Pad(PadButton.East, 2);

// keys: Escape closed it; open it again and step the music down with the − button
input.PadConnected = false;
Frames(2);
var open = host.FindObjectOfType<PauseMenu>()!;
open.OpenSettings();
Frames(2);
Key(VoxelEngine.Key.Up, 8);
Key(VoxelEngine.Key.Down, 1);
if (Focused() != "SettingsMusicDown") Key(VoxelEngine.Key.Left, 2);
Key(VoxelEngine.Key.Enter, 3);
Shot("keys-music-down");

// pointer: drag the effects bar to a quarter
var bar = host.Ui.ScreenRectOf(UIRect.Of(host.FindObject(g => g.Name == "SettingsEffectsBar")!));
input.PressAt(new Vector2(bar.X + bar.Width * 0.9f, bar.Center.Y));
Frames(2);
input.Position = new Vector2(bar.X + bar.Width * 0.25f, bar.Center.Y);
Frames(2);
input.Release();
Frames(2);
Shot("pointer-effects-dragged");

// the pause overlay of a level: Escape pauses, its SETTINGS opens the screen in its place
Key(VoxelEngine.Key.Escape);
GameScene.Last!.System<ChangeToGameSystem>().Go();
Frames(30);
Key(VoxelEngine.Key.Escape);
Shot("keys-4-paused");
Key(VoxelEngine.Key.Down, 4);
Key(VoxelEngine.Key.Enter);
Shot("keys-5-settings-from-pause");
Console.WriteLine($"settings.json: {File.ReadAllText(Path.Combine(data.FullName, PlayerSettings.FileName)).ReplaceLineEndings(" ")}");
host.Quit();
DesktopWindow.Close();
data.Delete(recursive: true);
return 0;
