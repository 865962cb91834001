using System.Diagnostics;
using System.Numerics;
using QuietFloors.Engine;

// Cost of the tween phase with many live tweens: N objects, each with a forever yoyo move, a forever
// incremental local rotation and a looping sequence (scale, interval, callback). A level uses a few dozen;
// the figure shows the headroom. Run in Release: dotnet run -c Release --project bench/Tweens [-- N]
int n = args.Length > 0 && int.TryParse(args[0], out int parsed) ? parsed : 1000;
const int Warmup = 300, Frames = 3000;
const float Frame = 1f / 60f;

var world = new World();
long callbacks = 0;
for (int i = 0; i < n; i++)
{
    var t = world.CreateObject($"o{i}").Transform;
    t.DOMoveX(5 + i % 7, 1.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetId("move");
    t.DOLocalRotate(new Vector3(0, 90, 0), 0.7f, RotateMode.LocalAxisAdd).SetLoops(-1, LoopType.Incremental);
    Tweens.Sequence()
        .Append(t.DOScaleY(1.5f, 0.4f).SetEase(Ease.OutBack))
        .AppendInterval(0.3f)
        .AppendCallback(() => callbacks++)
        .Append(t.DOScaleY(1f, 0.4f))
        .SetLoops(-1);
}

for (int i = 0; i < Warmup; i++) world.Step(Frame);
long allocBefore = GC.GetAllocatedBytesForCurrentThread();
var sw = Stopwatch.StartNew();
for (int i = 0; i < Frames; i++) world.Step(Frame);
sw.Stop();
long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
Console.WriteLine($"{world.Tweens.ActiveTweens.Count} top-level tweens ({n} objects): " +
                  $"{sw.Elapsed.TotalMilliseconds / Frames:F4} ms per frame, {alloc / Frames} B allocated per frame, " +
                  $"{callbacks} callbacks");
