using System.Diagnostics;
using Drawings;
using ModelMaker.Input;
using ModelMaker.Training;

var geometry = new CanvasGeometry(680, 680, 1.5f, 20, 330, 20);
var generator = new StrokeGenerator(geometry.ScreenBox(40));
var source = new DevRasterizer(geometry);
int perWord = args.Length > 0 ? int.Parse(args[0]) : 400;
int epochs = args.Length > 1 ? int.Parse(args[1]) : 12;
int[] filters = args.Length > 2 ? args[2].Split(',').Select(int.Parse).ToArray() : [8, 16];
var sw = Stopwatch.StartNew();
(List<float[]> x, List<int> y) Make(DrawingSet set, int count)
{
    var items = new (float[], int)[SampleWords.All.Count * count];
    Parallel.For(0, items.Length, i =>
    {
        int w = i / count, k = i % count;
        items[i] = (source.ToModelInput(generator.Generate(SampleWords.All[w], SampleWords.Seed(set, w, k))), w);
    });
    return (items.Select(t => t.Item1).ToList(), items.Select(t => t.Item2).ToList());
}

var train = Make(DrawingSet.Training, perWord);
var test = Make(DrawingSet.HeldOut, 100);
Console.WriteLine($"data {sw.Elapsed}");
var net = Network.Convolutional(28, filters, SampleWords.All.Count, 7);
new Trainer(net, new TrainerOptions { Epochs = epochs }).Train(train.x, train.y, (e, l) =>
{
    var ws = net.CreateWorkspace();
    var p = new float[12];
    int right = 0;
    for (int i = 0; i < test.x.Count; i++)
    {
        net.Predict(test.x[i], ws, p);
        int best = 0;
        for (int c = 1; c < 12; c++) if (p[c] > p[best]) best = c;
        if (best == test.y[i]) right++;
    }

    Console.WriteLine($"epoch {e} loss {l:F4} held-out {100.0 * right / test.x.Count:F2}% {sw.Elapsed}");
});
var bytes = ModelMaker.Export.ModelExporter.ToTfLite(net, 28);
Console.WriteLine($"model {bytes.Length} bytes");
using var interp = new TensorFlowLite.Interpreter(bytes, new TensorFlowLite.InterpreterOptions { Threads = 2 });
interp.AllocateTensors();
var inp = new float[1, 28, 28, 1];
var outp = new float[1, 12];
int agree = 0, rr = 0;
var tw = Stopwatch.StartNew();
var ws2 = net.CreateWorkspace();
var pp = new float[12];
for (int i = 0; i < test.x.Count; i++)
{
    Buffer.BlockCopy(test.x[i], 0, inp, 0, 784 * 4);
    interp.SetInputTensorData(0, inp);
    interp.Invoke();
    interp.GetOutputTensorData(0, outp);
    net.Predict(test.x[i], ws2, pp);
    int b1 = 0, b2 = 0;
    for (int c = 1; c < 12; c++) { if (outp[0, c] > outp[0, b1]) b1 = c; if (pp[c] > pp[b2]) b2 = c; }
    if (b1 == b2) agree++;
    if (b1 == test.y[i]) rr++;
}
Console.WriteLine($"runtime {tw.Elapsed.TotalMilliseconds / test.x.Count:F3} ms each; agree {agree}/{test.x.Count}; right {rr}");
