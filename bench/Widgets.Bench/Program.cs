using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrel;
using VellumEngine;

// The widgets' cost per frame: a recycling list of 10,000 items in 4 columns scrolling one line a frame, its
// binding function in Lua (the engine frame and the interface build included), and 1,000 idle pointer listeners.
const float Delta = 1f / 60;
const int Items = 10_000;
const int Columns = 4;
const float Pitch = 60;
var quick = args.Contains("--quick");
var listFrames = quick ? 2_000 : 10_000;
var idleFrames = quick ? 20_000 : 200_000;

Log.ConsoleEnabled = false;
new EngineInstance().MakeCurrent();
Screen.SetSize(1280, 720);
_ = new SceneObject("GameManager");
var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).lua!;
var canvas = new SceneObject("Canvas").AddComponent<Canvas>();

var view = Child(canvas.Transform, "View", new Vector2(440, 600), new Vector2(-220, 300));
view.Pivot = new Vector2(0, 1);
view.SceneObject.AddComponent<Image>();
view.SceneObject.AddComponent<RectMask>();
var content = Child(view.Transform, "Content", view.SizeDelta, Vector2.Zero);
content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
content.AnchoredPosition = Vector2.Zero;
var scroll = view.SceneObject.AddComponent<ScrollView>();
scroll.Content = content;
scroll.MovementType = MovementType.Unrestricted;
var grid = content.SceneObject.AddComponent<GridLayout>();
grid.CellSize = new Vector2(100, 50);
grid.Spacing = new Vector2(10, 10);
grid.Constraint = GridConstraint.FixedColumnCount;
grid.ConstraintCount = Columns;
content.SceneObject.AddComponent<ContentSizeFitter>();
var template = Child(canvas.Transform, "Cell", new Vector2(100, 50), Vector2.Zero).SceneObject;
template.AddComponent<Image>();
template.SetActive(false);
var list = content.SceneObject.AddComponent<CommonList>();
list.itemCell = template;
list.minAmount = 48;
// What a screen's binding does at the least: look at the index and keep the cell.
list.updateChildrenCallback = (CommonList.UpdateChildrenCallbackDelegate)lua.DoString("""
    shown = {}
    return Kestrel.CommonList.UpdateChildrenCallbackDelegate(function(index, cell) shown[index % 64] = cell end)
    """)[0]!;
list.SetAmount(Items);
Engine.Step(Delta);

var lines = Items / Columns;
var line = 0;
var direction = 1;
void ScrollOneLine()
{
    // Down to the end and back up: both directions of the recycling pass.
    if (line + direction < 0 || line + direction > lines - 10)
    {
        direction = -direction;
    }

    line += direction;
    content.AnchoredPosition = new Vector2(0, line * Pitch);
    Engine.Step(Delta);
    UISystem.BuildFrame();
}

// One pass over the whole list first: every index's name is made once, and the call paths settle.
for (var i = 0; i < 2 * lines; i++)
{
    ScrollOneLine();
}

// The best of a few rounds, each scrolling and then standing still: a still frame shows what the engine and the
// interface build cost without the list's work.
var (listUs, listAlloc, stillUs) = (double.MaxValue, double.MaxValue, double.MaxValue);
for (var round = 0; round < 3; round++)
{
    var (us, alloc) = Measure(listFrames, ScrollOneLine);
    (listUs, listAlloc) = (Math.Min(listUs, us), round == 0 ? alloc : Math.Max(listAlloc, alloc));
    stillUs = Math.Min(stillUs, Measure(listFrames, () =>
    {
        Engine.Step(Delta);
        UISystem.BuildFrame();
    }).Ms);
}

Console.WriteLine($"bench: widgets.list_scroll_frame = {(listUs * 1000).ToString("F1", CultureInfo.InvariantCulture)} us");
Console.WriteLine($"bench: widgets.list_still_frame = {(stillUs * 1000).ToString("F1", CultureInfo.InvariantCulture)} us");
Console.WriteLine($"bench: widgets.list_alloc_per_frame = {listAlloc.ToString("F0", CultureInfo.InvariantCulture)} B");

// Idle listeners: the same frame with and without 1,000 of them, the list out of the way.
list.SceneObject.SetActive(false);
var holder = Child(canvas.Transform, "Listeners", Vector2.Zero, Vector2.Zero).SceneObject;
holder.SetActive(false);
for (var i = 0; i < 1_000; i++)
{
    var button = Child(holder.Transform, "Button", new Vector2(20, 20), Vector2.Zero).SceneObject;
    UIEventListener.Get(button).onClick = _ => { };
}

void Frame() => Engine.Step(Delta);
for (var i = 0; i < idleFrames / 10; i++)
{
    Frame();
}

var without = double.MaxValue;
var with = double.MaxValue;
for (var round = 0; round < 5; round++)
{
    holder.SetActive(false);
    Frame();
    without = Math.Min(without, Measure(idleFrames, Frame).Ms);
    holder.SetActive(true);
    Frame();
    with = Math.Min(with, Measure(idleFrames, Frame).Ms);
}

var idleNs = (with - without) * 1_000_000;
Console.WriteLine($"bench: widgets.listener_idle_frame = {idleNs.ToString("F0", CultureInfo.InvariantCulture)} ns");
Console.WriteLine($"bench: widgets.listener_idle_per_listener = {(idleNs / 1_000).ToString("F2", CultureInfo.InvariantCulture)} ns");
return 0;

static (double Ms, double AllocPerFrame) Measure(int frames, Action frame)
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    var before = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++)
    {
        frame();
    }

    watch.Stop();
    return (watch.Elapsed.TotalMilliseconds / frames, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames);
}

static UIRect Child(Transform parent, string name, Vector2 size, Vector2 position)
{
    var obj = new SceneObject(name);
    obj.Transform.SetParent(parent, keepWorld: false);
    var rect = UIRect.Get(obj);
    rect.SizeDelta = size;
    rect.AnchoredPosition = position;
    return rect;
}
