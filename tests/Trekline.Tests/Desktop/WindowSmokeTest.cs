/*
 * Starts the built program as a separate process and judges it by what it leaves behind: exit
 * code, terminal output, log file, JSON report and screenshot. The constructor writes the scene
 * into a temporary folder, the test passes paths in that folder on the command line, and Dispose
 * removes it. RunInWindow picks the real display or xvfb-run and returns once the process has
 * ended, so the files are read only after that. PngImage then decodes the screenshot, and the test
 * counts red and background pixels to tell whether the box was drawn on the correct side.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;

namespace Trekline.Tests.Desktop;

/// <summary>
/// Runs the real program in a window (under Xvfb when there is no display) on a scene of one red
/// box to the right of the camera, and reads back the screenshot of its last frame.
/// </summary>
public sealed class WindowSmokeTest : IDisposable
{
    /// <summary>
    /// Passed as --frames and expected back in the report, so a run that stops early or late fails.
    /// </summary>
    private const int Frames = 30;
    /// <summary>
    /// The pixel checks depend on these colours: the background #101010 is matched by Near(...,
    /// 0x10), and the box is unlit so that shading cannot darken its red below the threshold. At x
    /// = 3, z = 10 before an unrotated camera, the box would land on the left if the picture were
    /// mirrored.
    /// </summary>
    private const string Scene = """
        {"entities":[
          {"name":"Cam","position":[0,0,0],"rotation":[0,0,0],
           "components":[{"type":"Camera","background":"#101010"}]},
          {"name":"Marker","position":[3,0,10],
           "components":[{"type":"MeshRenderer","primitive":"Box","color":"#FF0000","lit":false}]}
        ]}
        """;

    /// <summary>
    /// The GUID gives each instance a folder of its own, so parallel or repeated runs do not read
    /// each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "trekline-window-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTest()
    {
        Directory.CreateDirectory(Path.Combine(folder, "content", "scenes"));
        File.WriteAllText(Path.Combine(folder, "content", "scenes", "LoadingScene.json"), Scene);
    }

    public void Dispose()
    {
        // A file still held or protected leaves the folder behind instead of failing a test that
        // has already given its verdict.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void A_window_run_saves_its_last_frame_with_plus_x_on_the_right()
    {
        string shot = Path.Combine(folder, "shot.png");
        string report = Path.Combine(folder, "report.json");
        string app = Path.Combine(AppContext.BaseDirectory, "Trekline.App.dll");
        Assert.True(File.Exists(app), $"the program is not beside the tests: {app}");

        var programArgs = new List<string>
        {
            app, "--frames", Frames.ToString(), "--screenshot", shot, "--report", report,
            "--content", Path.Combine(folder, "content"), "--prefs", Path.Combine(folder, "prefs.json"),
            "--log", Path.Combine(folder, "trekline.log"),
        };
        (int exit, string output) = RunInWindow(programArgs);
        Assert.True(exit == 0, $"the program exited with {exit}:\n{output}");
        // The terminal stays quiet (at most the missing sound device); raylib's and the sound libraries' lines are in the log file.
        Assert.True(output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 2, $"the terminal should stay quiet:\n{output}");
        Assert.Contains("raylib: ", File.ReadAllText(Path.Combine(folder, "trekline.log")));

        using (JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            Assert.Equal(Frames, doc.RootElement.GetProperty("frames").GetInt32());
            Assert.Equal(0, doc.RootElement.GetProperty("log").GetProperty("error").GetInt32());
        }

        Assert.True(File.Exists(shot), $"no screenshot was written:\n{output}");
        PngImage image = PngImage.Decode(File.ReadAllBytes(shot));
        Assert.True(image.Width >= 320 && image.Height >= 180, $"screenshot of {image.Width}x{image.Height}");

        // redRight is a subset of red. A pixel that is neither red nor background, such as a
        // blended edge, counts only towards the total.
        int red = 0, redRight = 0, background = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                (byte r, byte g, byte b) = image.Pixel(x, y);
                if (r > 200 && g < 60 && b < 60)
                {
                    red++;
                    if (x >= image.Width / 2) redRight++;
                }
                else if (Near(r, 0x10) && Near(g, 0x10) && Near(b, 0x10))
                {
                    background++;
                }
            }
        }
        int total = image.Width * image.Height;
        Assert.True(background > total / 2, $"the camera's background should fill most of the frame: {background} of {total} pixels");
        Assert.True(red > 200, $"the red box should show: {red} red pixels");
        // The margin of 5% tolerates a few stray pixels: with 1000 red pixels, at least 951 must
        // lie in the right half.
        Assert.True(redRight > red * 0.95, $"the box stands at +x and should show on the right: {redRight} of {red} red pixels are");
    }

    /// <summary>
    /// Bytes widen to int before the subtraction, so it cannot wrap: 10 against 16 gives -6, which
    /// still passes. For 0x10 the accepted range is 10 to 22.
    /// </summary>
    private static bool Near(byte value, int expected) => Math.Abs(value - expected) <= 6;

    /// <summary>Runs dotnet with the arguments on the display, or under xvfb-run without one.</summary>
    private static (int Exit, string Output) RunInWindow(List<string> programArgs)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, which keeps the
        // child on the same installation. If it is unset or names no file, the PATH decides.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        ProcessStartInfo info;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            info = new ProcessStartInfo(dotnet);
        }
        else
        {
            string? xvfbRun = FindOnPath("xvfb-run");
            if (xvfbRun == null)
            {
                Assert.Fail("This test opens a window: it needs a display (DISPLAY) or Xvfb's xvfb-run " +
                            "(Debian: apt-get install xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0; .ci/run installs them).");
            }
            info = new ProcessStartInfo(xvfbRun!);
            // With -a xvfb-run looks for a free display number, so several runs can share a
            // machine; -s hands the next argument to the X server. The dotnet command has to come
            // after these options, and the program's own arguments after that.
            info.ArgumentList.Add("-a");
            info.ArgumentList.Add("-s");
            info.ArgumentList.Add("-screen 0 1280x720x24");
            info.ArgumentList.Add(dotnet);
        }
        foreach (string arg in programArgs) info.ArgumentList.Add(arg);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;

        using var process = Process.Start(info) ?? throw new InvalidOperationException("the program did not start");
        // Both pipes are drained while the process runs. Waiting first could hang: a child that
        // fills a pipe's buffer blocks on its write and never exits.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // Under xvfb-run the program is a child of the started process, so killing only that
            // process could leave the program running.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the window run did not end within three minutes");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string? FindOnPath(string name)
    {
        string[] dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (string dir in dirs)
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>Just enough of PNG to read a screenshot: 8-bit RGB or RGBA, not interlaced, filters 0 to 4.</summary>
internal sealed class PngImage
{
    /// <summary>
    /// Colour bytes with the filters undone, row by row from the top, without padding or filter
    /// bytes between rows.
    /// </summary>
    private readonly byte[] pixels;
    private readonly int channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        this.channels = channels;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// In an RGB image 320 wide, pixel (2, 1) starts at byte (1 * 320 + 2) * 3 = 966. Alpha, where
    /// present, is skipped; the coordinates are not checked against the width.
    /// </summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * channels;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    /// <summary>
    /// Walks the chunks to collect the header and the compressed data, inflates that data, then
    /// reverses the row filters from top to bottom. Chunk types other than IHDR, IDAT and IEND are
    /// stepped over.
    /// </summary>
    public static PngImage Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int at = 8;
        while (at + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                // IHDR holds width at byte 0, height at 4, bit depth at 8, colour type at 9 and
                // interlace at 12, with numbers big-endian.
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colorType = data[9], interlace = data[12];
                if (depth != 8 || interlace != 0 || colorType is not (2 or 6))
                {
                    throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colorType}, interlace {interlace}");
                }
                channels = colorType == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks together form one zlib stream that may be cut anywhere, so they
                // are joined before inflating.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            // The 12 bytes are the chunk's length, type and CRC, four each; the CRC is not
            // checked.
            at += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("PNG without a header");

        int stride = width * channels;
        // Each row is preceded by one filter byte, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end; without the rewind the decompressor would find no
        // data.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.ReadExactly(raw);
        }
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            ReadOnlySpan<byte> line = raw.AsSpan(y * (stride + 1) + 1, stride);
            Span<byte> row = pixels.AsSpan(y * stride, stride);
            // The row above is read from the finished pixels, which is why rows go top down. The
            // first row has none and uses zeros, as PNG prescribes.
            ReadOnlySpan<byte> above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // The left neighbour is the same channel one pixel back, so 3 or 4 bytes away, and
                // counts as zero for the first pixel.
                int left = i >= channels ? row[i - channels] : 0;
                int up = above[i];
                int upLeft = i >= channels ? above[i - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
                // The cast keeps the low eight bits, since PNG filters work modulo 256: 200 + 100
                // = 300 becomes 44.
                row[i] = (byte)(line[i] + predicted);
            }
        }
        return new PngImage(width, height, channels, pixels);
    }

    /// <summary>
    /// Picks whichever of left, up and upper-left lies nearest to a + b - c, with ties going to a,
    /// then b. For 100, 50, 60 the estimate is 90, the distances are 10, 40 and 30, and the result
    /// is 100.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
