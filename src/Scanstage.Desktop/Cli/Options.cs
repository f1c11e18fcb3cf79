/*
 * Turns the argument list into one Options object, or into an error text for the user. Parse walks
 * the arguments once from left to right, checks each value as it is read and returns at the first
 * bad one; only when the walk ends cleanly does it check options against each other. The object
 * comes back in either case, partly filled after a failure, so a caller has to look at the error
 * before using it. Files and folders are not opened here: paths are kept as text. Properties can
 * be set only inside the class, so the result is fixed once Parse returns.
 */
using System.Globalization;
using Scanstage.Datasets;
using Scanstage.Datasets.Mcap;
using Scanstage.Engine.Runtime;
using Scanstage.PointClouds;

namespace Scanstage.Desktop.Cli;

/// <summary>The command line, parsed. <see cref="Parse"/> never throws: a bad argument comes back as an error text.</summary>
internal sealed class Options
{
    /// <summary>
    /// Both letters separate width from height, so 1280x720 and 1280X720 read the same. Built once,
    /// since creating search values costs more than one search with them.
    /// </summary>
    private static readonly System.Buffers.SearchValues<char> SizeSeparators = System.Buffers.SearchValues.Create("xX");

    /// <summary>
    /// Usage repeats this name as plain text, so a change here needs the same change there.
    /// </summary>
    public const string DefaultScene = "Gimbal";
    /// <summary>
    /// Parse does not copy this into Frames, which stays null without --frames. Code that reads the
    /// options can therefore tell a frame count that was asked for from the headless default. Usage
    /// spells the number out too.
    /// </summary>
    public const int DefaultHeadlessFrames = 600;

    public bool Help { get; private set; }
    public string Scene { get; private set; } = DefaultScene;
    /// <summary>
    /// Scene is never null, so it cannot show whether the user chose it. This flag is true even for
    /// --scene Gimbal, which names the default, and the checks of --probe, --open and --world at
    /// the end of Parse rely on that difference.
    /// </summary>
    public bool SceneGiven { get; private set; }
    public int? Frames { get; private set; }
    /// <summary>The window's frame rate cap, to see how input and drawing behave on a slow machine.</summary>
    public int? MaxFps { get; private set; }
    /// <summary>
    /// Inclusive upper bound. The error text takes it from here, but Usage has it typed in.
    /// </summary>
    public const int MaxMaxFps = 1000;
    public string? Screenshot { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means no seed was given, which differs from a seed of 0: zero and negative numbers are
    /// accepted as seeds.
    /// </summary>
    public int? Seed { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? Stats { get; private set; }
    /// <summary>Adds a 27,150-point cloud and 60,000 line segments to every scene, for measuring the renderer.</summary>
    public bool Stress { get; private set; }
    /// <summary>Points of a ring cloud written a sixth at a time and drawn unindexed (0: none), for measuring a sensor's cloud.</summary>
    public int StressCloud { get; private set; }
    /// <summary>
    /// Inclusive upper bound on the points; the least the option accepts is 1, so the 0 that means
    /// no cloud comes only from leaving the option out.
    /// </summary>
    public const int MaxStressCloud = 8_000_000;
    /// <summary>Starts in a small fixed scene whose pixels the window tests check.</summary>
    public bool Probe { get; private set; }
    /// <summary>A file of input events to replay, merged with the real input.</summary>
    public string? InputScript { get; private set; }
    /// <summary>A .pcd or .ply file the scene's cloud is saved to at exit.</summary>
    public string? Export { get; private set; }
    public bool ExportAscii { get; private set; }
    public CloudFrame ExportFrame { get; private set; } = CloudFrame.Sensor;
    /// <summary>Every cloud file written carries label and instance.</summary>
    public bool Labels { get; private set; }
    /// <summary>A folder every completed revolution is recorded into.</summary>
    public string? Record { get; private set; }
    /// <summary>What <see cref="Record"/> writes: PCD files, a SemanticKITTI layout or an MCAP bag.</summary>
    public RecordFormat RecordFormat { get; private set; } = RecordFormat.Pcd;
    /// <summary>
    /// The format's default is also a value the user can type. With this flag, --record-format pcd
    /// without --record is refused, although it leaves RecordFormat as it was.
    /// </summary>
    public bool RecordFormatGiven { get; private set; }
    public ChunkCompression McapCompression { get; private set; } = ChunkCompression.Zstd;
    /// <summary>
    /// Serves the same end for the compression: --mcap-compression zstd repeats the default, yet
    /// must still be refused when no bag is written.
    /// </summary>
    public bool McapCompressionGiven { get; private set; }
    /// <summary>Clear a folder that already holds a recording before recording into it.</summary>
    public bool Overwrite { get; private set; }
    /// <summary>Continue the recording a killed run left in the folder.</summary>
    public bool Resume { get; private set; }
    /// <summary>No progress line on standard error.</summary>
    public bool Quiet { get; private set; }
    /// <summary>With <c>--merge</c>: the data set made from <see cref="MergeInputs"/>.</summary>
    public string? MergeOutput { get; private set; }
    /// <summary>
    /// Empty unless --merge was accepted, and then it holds at least one folder, in the order
    /// given.
    /// </summary>
    public IReadOnlyList<string> MergeInputs { get; private set; } = [];
    /// <summary>The arguments as given, for a recording's manifest.</summary>
    public IReadOnlyList<string> Arguments { get; private set; } = [];
    /// <summary>Revolutions of the first sensor after which the run ends.</summary>
    public int? Turns { get; private set; }
    /// <summary>A cloud file opened into the Viewer at start.</summary>
    public string? Open { get; private set; }
    /// <summary>A glTF world (.gltf or .glb) opened into the World scene at start.</summary>
    public string? World { get; private set; }
    /// <summary>The first sensor's pose in the World scene, as x,y,z,yaw in the files' axes.</summary>
    public string? SensorPose { get; private set; }
    /// <summary>A TUM trajectory the World scene's sensors follow.</summary>
    public string? Trajectory { get; private set; }
    /// <summary>The sensor profile to run: a built-in's name or a JSON file.</summary>
    public string? Sensor { get; private set; }
    /// <summary>A JSON file fixing parts of the Street's world; the rest comes from the seed.</summary>
    public string? Scenario { get; private set; }
    /// <summary>Where the full scenario the Street's world was built from is written.</summary>
    public string? ScenarioDump { get; private set; }
    /// <summary>Threads a batch ray cast is spread over; the engine's default when null.</summary>
    public int? Threads { get; private set; }
    /// <summary>
    /// Inclusive upper bound, used by the check and its error text; Usage states the 64 separately.
    /// </summary>
    public const int MaxThreads = 64;

    /// <summary>
    /// A plain constant without interpolation, so the defaults and limits in it are typed by hand
    /// and must be kept in step with the constants, the property defaults and the cases in Parse.
    /// The closing quotes set how much indentation is stripped from the lines; moving them shifts
    /// the whole text or, if they go further right than the text, stops it compiling.
    /// </summary>
    public const string Usage = """
        Usage: Scanstage [options]

          --scene NAME        scene to start in (default: Gimbal)
          --frames N          quit after N frames
          --max-fps N         draw at most N frames a second (1 to 1000), as a slow machine would
          --screenshot PATH   save the last frame as a PNG (.jpg, .jpeg: JPEG) before quitting
          --headless          run without a window, 1/60 s per frame (600 frames unless --frames)
          --seed N            seed of the random source and of the Street's world (a town
                              generated from it; without --seed, seed 1's original block)
          --size WxH          window size in pixels (default: 1280x720)
          --stats PATH        write a JSON report at exit; '-' writes it to standard output
          --input-script FILE replay input from FILE, in the window or headless, merged with
                              the real input; one event a line, FRAME VERB ARGS, '#' comments:
                                move X Y           pointer to X, Y pixels from the top left
                                press B, release B button B: left, right or middle
                                click B X Y        move and press at FRAME, release at FRAME+1
                                key NAME           press and release within FRAME
                                down NAME, up NAME key names as the F1 help writes them
                                wheel DY           turn the wheel (positive: away from you)
                                text "..."         type characters (\" and \\ inside)
                              headless runs aim the pointer with the --size screen
          --export PATH       at exit, save the scene's cloud to PATH (.pcd or .ply): the
                              latest full revolution of its sensor, the scanner's store in
                              Gimbal, or the opened cloud in the Viewer
          --export-format F   binary (default) or ascii, for every file written
          --export-frame F    sensor (default: the sensor at the origin) or world
          --labels            add each point's semantic class and instance (fields label
                              and instance) to every cloud file written
          --record DIR        write every completed revolution as DIR/<sensor>-<seq>.pcd and
                              a line of DIR/index.csv (seq, sensor, start time, pose)
          --record-format F   pcd (default), kitti (DIR/sequences/NN/velodyne/*.bin, labels/,
                              poses.txt, times.txt, calib.txt; a sequence per sensor) or mcap
                              (DIR/recording.mcap, a ROS 2 bag); every format adds
                              DIR/manifest.json when the run ends
          --mcap-compression C  zstd (default), lz4 or none, for the bag's chunks
          --overwrite         record into a folder that holds a recording: its files go first
          --resume            continue the recording a killed run left in the folder, after its
                              last complete revolution, giving the files an unbroken run gives
          --quiet             no progress line on standard error while recording
          --merge OUT DIR...  collect the kitti recordings in DIR... into one data set in OUT,
                              sequences numbered in order, after checking each manifest; exits
          --turns N           end the run after N revolutions of the first sensor
          --open FILE         open a .pcd or .ply file into the Viewer scene
          --world FILE        open a glTF 2.0 world (.glb, or .gltf with its buffers) into
                              the World scene and scan it
          --sensor-pose X,Y,Z,YAW
                              put the World scene's first sensor there: metres in the files'
                              axes (x forward, y left, z up), heading in degrees about z
          --trajectory FILE   move the World scene's sensors along a TUM trajectory
                              (time x y z qx qy qz qw a line, the files' axes)
          --stress            add a 27,150-point cloud and 60,000 line segments to every scene,
                              to measure the renderer
          --stress-cloud N    add a ring cloud of N points drawn unindexed, a sixth rewritten
                              each frame and sent as that range, to measure a sensor's cloud
          --sensor NAME|FILE  run the scene's sensors on a profile: VLP-16, HDL-32E, OS1-64,
                              OS1-128 or a JSON profile file (the scene must have a sensor),
                              with modes after ':' (OS1-64:2048x10, VLP-16:20Hz, :strongest,
                              :last or :dual)
          --scenario FILE     build the Street from a JSON scenario: the fields it sets
                              ("blocks", "traffic", "vehicleSpeed", ...), the rest from the seed
          --scenario-dump FILE  write the full scenario the Street was built from, as JSON
          --threads N         threads a sensor's ray casts are spread over, 1 to 64
                              (default: one fewer than the cores, at most 8)
          --probe             start in a small fixed scene whose pixels the window tests check
          --help              show this text

        In the window, F1 lists every key and mouse binding; Ctrl+E saves the scene's cloud
        to scans/; a .pcd or .ply file dropped on the window opens in the Viewer, a .glb or .gltf
        file in the World scene. Esc closes
        the topmost overlay; twice within a second, Ctrl+Q or the window's close button quit.
        """;

    /// <summary>The usage with the scenes <c>--scene</c> takes.</summary>
    public static string HelpText(IEnumerable<string> sceneNames) =>
        Usage + Environment.NewLine + Environment.NewLine + "Scenes (--scene, case ignored): " + string.Join(", ", sceneNames) + ".";

    /// <summary>
    /// A null error means the options can be used. An option given twice keeps its last value:
    /// --seed 1 --seed 2 gives 2. A new option needs a case here, a property and its lines in
    /// Usage, and, if it depends on another option, a check after the loop.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args, out string? error)
    {
        // Takes its own array before anything is split, so the manifest gets --seed=5 as it was
        // typed and later changes to the caller's list do not show.
        var o = new Options { Arguments = args.ToArray() };
        error = null;
        // The index moves inside the body too: Value and the --merge case step it over the
        // arguments they consume, so that these are not read again as options.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=' only: --export=a=b.pcd becomes --export with the value
            // a=b.pcd. The name needs at least one character after the dashes, so --=x, with its
            // '=' at index 2, stays whole and ends as an unknown option. Arguments with a single
            // dash or none are not split, which leaves an '=' in a bare file name alone.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Gives the option's value: the text after '=' if there was one, even when empty,
            // otherwise the next argument, otherwise null at the end of the list. The next
            // argument is taken as it stands, dash or not, which is how --seed -5 and --stats -
            // get theirs. Call it once per option, since a second call could consume another
            // argument. The cases reject null together with their other bad values, so a missing
            // value needs no test of its own.
            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            // Names are matched exactly, case included, so --Headless falls through to the default
            // case.
            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    // The walk goes on, so a bad argument further along still yields an error,
                    // with Help already set.
                    o.Help = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--stress":
                    o.Stress = true;
                    break;
                case "--stress-cloud":
                {
                    var v = Value();
                    // NumberStyles.None admits digits only: a sign, a space or a thousands
                    // separator fails, as in +5 or 1,000. Null and numbers too big for an int make
                    // TryParse return false as well, so they end in the same message. The
                    // invariant culture keeps the result independent of the machine's settings.
                    // The other counts below are read the same way.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > MaxStressCloud)
                    { error = $"--stress-cloud needs a whole number of points from 1 to {MaxStressCloud}, not '{QuotedText.Of(v)}'."; return o; }
                    o.StressCloud = n;
                    break;
                }
                case "--probe":
                    o.Probe = true;
                    break;
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name."; return o; }
                    o.Scene = v;
                    // Set only once the name has passed. Whether such a scene exists is not
                    // checked here.
                    o.SceneGiven = true;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    { error = $"--frames needs a whole number of at least 1, not '{QuotedText.Of(v)}'."; return o; }
                    o.Frames = n;
                    break;
                }
                case "--max-fps":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > MaxMaxFps)
                    { error = $"--max-fps needs a whole number from 1 to {MaxMaxFps}, not '{v}'."; return o; }
                    o.MaxFps = n;
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // The one number here that may carry a sign. It has no range beyond that of
                    // int.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    { error = $"--seed needs a whole number, not '{QuotedText.Of(v)}'."; return o; }
                    o.Seed = n;
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    // The locals are copied to the options only on success, so a refused size
                    // leaves the 1280 × 720 default in place.
                    if (!TryParseSize(v, out int w, out int h))
                    { error = $"--size needs WIDTHxHEIGHT between 64 and 8192, not '{QuotedText.Of(v)}'."; return o; }
                    o.Width = w;
                    o.Height = h;
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file path."; return o; }
                    // A name promising a format the bytes are not in would mislead every tool that opens it.
                    if (Path.GetExtension(v).ToLowerInvariant() is { Length: > 0 } ext && ext is not (".png" or ".jpg" or ".jpeg"))
                    { error = $"--screenshot writes PNG or JPEG images; '{QuotedText.Of(v, 120)}' must end in .png, .jpg or .jpeg."; return o; }
                    // The extension was compared in lower case, so shot.PNG gets here and shot.bmp
                    // does not. A name without an extension also passes, as it promises no format.
                    o.Screenshot = v;
                    break;
                }
                case "--input-script":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--input-script needs a file path."; return o; }
                    o.InputScript = v;
                    break;
                }
                case "--sensor":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--sensor needs a profile name (VLP-16, HDL-32E, OS1-64, OS1-128) or a profile file."; return o; }
                    o.Sensor = v;
                    break;
                }
                // The two options share one check. By now arg is the bare name even for
                // --scenario=FILE, so it serves both in the message and in choosing the property.
                case "--scenario" or "--scenario-dump":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = $"{arg} needs a file path."; return o; }
                    if (arg == "--scenario") o.Scenario = v;
                    else o.ScenarioDump = v;
                    break;
                }
                case "--threads":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > MaxThreads)
                    { error = $"--threads needs a whole number from 1 to {MaxThreads}, not '{QuotedText.Of(v)}'."; return o; }
                    o.Threads = n;
                    break;
                }
                case "--stats":
                {
                    var v = Value();
                    // A lone '-' is kept like a path; telling it apart as standard output is left
                    // to the code that writes the report.
                    if (string.IsNullOrWhiteSpace(v)) { error = "--stats needs a file path or '-'."; return o; }
                    o.Stats = v;
                    break;
                }
                case "--export":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--export needs a file path ending in .pcd or .ply."; return o; }
                    // The export happens at exit, so a wrong ending is refused now and not after a
                    // whole run.
                    if (!PointCloudFile.IsSupported(v)) { error = $"--export: '{QuotedText.Of(v, 120)}' must end in .pcd or .ply."; return o; }
                    o.Export = v;
                    break;
                }
                case "--export-format":
                {
                    var v = Value();
                    // Matches the exact lower-case words. A null from a missing value fits
                    // neither, so it is refused here too.
                    if (v is not ("ascii" or "binary")) { error = $"--export-format needs ascii or binary, not '{QuotedText.Of(v)}'."; return o; }
                    // Assigned for both words, so a later binary undoes an earlier ascii.
                    o.ExportAscii = v == "ascii";
                    break;
                }
                case "--export-frame":
                {
                    var v = Value();
                    if (v is not ("sensor" or "world")) { error = $"--export-frame needs sensor or world, not '{QuotedText.Of(v)}'."; return o; }
                    o.ExportFrame = v == "world" ? CloudFrame.World : CloudFrame.Sensor;
                    break;
                }
                case "--labels":
                    o.Labels = true;
                    break;
                case "--record":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--record needs a folder."; return o; }
                    o.Record = v;
                    break;
                }
                case "--record-format":
                {
                    var v = Value();
                    // A missing value arrives as null, matches no case and lands in the default,
                    // as does PCD in capitals.
                    switch (v)
                    {
                        case "pcd": o.RecordFormat = RecordFormat.Pcd; break;
                        case "kitti": o.RecordFormat = RecordFormat.Kitti; break;
                        case "mcap": o.RecordFormat = RecordFormat.Mcap; break;
                        default: error = $"--record-format needs pcd, kitti or mcap, not '{v}'."; return o;
                    }
                    // Reached only for an accepted format, because the default case returns.
                    o.RecordFormatGiven = true;
                    break;
                }
                case "--mcap-compression":
                {
                    var v = Value();
                    switch (v)
                    {
                        case "zstd": o.McapCompression = ChunkCompression.Zstd; break;
                        case "lz4": o.McapCompression = ChunkCompression.Lz4; break;
                        case "none": o.McapCompression = ChunkCompression.None; break;
                        default: error = $"--mcap-compression needs zstd, lz4 or none, not '{v}'."; return o;
                    }
                    o.McapCompressionGiven = true;
                    break;
                }
                case "--overwrite":
                    o.Overwrite = true;
                    break;
                case "--resume":
                    o.Resume = true;
                    break;
                case "--quiet":
                    o.Quiet = true;
                    break;
                case "--merge":
                {
                    var v = Value();
                    // A leading -- means the folder was left out: in --merge --quiet, the second
                    // word is an option and not a place to write to. The list of folders that
                    // follows ends by the same sign.
                    if (string.IsNullOrWhiteSpace(v) || v.StartsWith("--", StringComparison.Ordinal)) { error = "--merge needs an output folder and at least one recording folder."; return o; }
                    o.MergeOutput = v;
                    // Takes arguments up to the next one that starts with --, or to the end. For
                    // --merge out a b --quiet, the output is out, the inputs are a and b, and the
                    // main loop goes on at --quiet. A folder whose name starts with a single dash
                    // is collected as well.
                    var inputs = new List<string>();
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) inputs.Add(args[++i]);
                    if (inputs.Count == 0) { error = "--merge needs at least one recording folder after the output folder."; return o; }
                    // Replaces the list and does not add to it, so a second --merge overrides both
                    // the output and the inputs of the first.
                    o.MergeInputs = inputs;
                    break;
                }
                case "--turns":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    { error = $"--turns needs a whole number of at least 1, not '{QuotedText.Of(v)}'."; return o; }
                    o.Turns = n;
                    break;
                }
                case "--world":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--world needs a .glb or .gltf file."; return o; }
                    o.World = v;
                    break;
                }
                case "--sensor-pose":
                {
                    var v = Value();
                    // Parsed only to check it: the pose is discarded and the text kept, so whoever
                    // uses SensorPose parses it again. The reason that comes back completes the
                    // sentence after the option's name.
                    if (!Scanstage.Worlds.SensorPlacement.TryParse(v, out _, out string? why)) { error = $"--sensor-pose {why}, not '{QuotedText.Of(v)}'."; return o; }
                    o.SensorPose = v;
                    break;
                }
                case "--trajectory":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--trajectory needs a TUM trajectory file."; return o; }
                    o.Trajectory = v;
                    break;
                }
                case "--open":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--open needs a .pcd or .ply file."; return o; }
                    o.Open = v;
                    break;
                }
                default:
                    // Separates a mistyped option from a stray word, such as a file name given
                    // without --open. For --foo=1 the message names only --foo, as the value was
                    // cut off above.
                    error = arg.StartsWith('-') ? $"Unknown option '{QuotedText.Of(arg)}'." : $"Unexpected argument '{QuotedText.Of(arg)}'.";
                    return o;
            }
        }
        // From here on options are checked against each other, which has to wait for the whole
        // list because they may come in any order. The checks are separate ifs, so when several
        // fail the last one's text is reported: --overwrite --resume without --record fails this
        // one and the next, and the user reads the next one's message.
        if (o.Record is null && (o.RecordFormatGiven || o.Overwrite || o.Resume || o.McapCompressionGiven))
            error = "--record-format, --mcap-compression, --overwrite and --resume go with --record DIR.";
        if (o.Overwrite && o.Resume)
            error = "--overwrite and --resume contradict each other; give one.";
        // The format starts as pcd, so the compression needs --record-format mcap spelled out;
        // --record alone is not enough.
        if (o.McapCompressionGiven && o.RecordFormat != RecordFormat.Mcap)
            error = "--mcap-compression goes with --record-format mcap.";
        if (o.Headless && o.Screenshot is not null)
            error = "--screenshot needs the window; it cannot be combined with --headless.";
        // Tests the flag and not the name, as Scene holds the default even when only --probe was
        // given.
        if (o.Probe && o.SceneGiven)
            error = "--probe starts its own scene; it cannot be combined with --scene.";
        // Compared without regard to case, in line with what the help says of --scene.
        bool viewerNamed = string.Equals(o.Scene, Scanstage.Scenes.SceneRegistry.Viewer, StringComparison.OrdinalIgnoreCase);
        // && binds tighter than ||, so this reads: another scene was named, or --probe was given.
        // SceneGiven is needed because the default scene is not the Viewer, and without it a plain
        // --open would be refused.
        if (o.Open is not null && (o.SceneGiven && !viewerNamed || o.Probe))
            error = $"--open starts in the {Scanstage.Scenes.SceneRegistry.Viewer}; it cannot be combined with --probe or another --scene.";
        bool worldNamed = string.Equals(o.Scene, Scanstage.Scenes.SceneRegistry.World, StringComparison.OrdinalIgnoreCase);
        // Follows the pattern of --open and also excludes --open itself, since each of the two
        // wants its own starting scene. Naming the World scene along with --world is allowed.
        if (o.World is not null && (o.SceneGiven && !worldNamed || o.Probe || o.Open is not null))
            error = $"--world starts in the {Scanstage.Scenes.SceneRegistry.World} scene; it cannot be combined with --probe, --open or another --scene.";
        // Either a world file or the scene's name will do. SceneGiven is not needed here: the
        // default scene has another name, so a match means that --scene named it.
        if ((o.SensorPose is not null || o.Trajectory is not null) && o.World is null && !worldNamed)
            error = $"--sensor-pose and --trajectory place the {Scanstage.Scenes.SceneRegistry.World} scene's sensors; give --world FILE (or --scene {Scanstage.Scenes.SceneRegistry.World}).";
        if (o.SensorPose is not null && o.Trajectory is not null)
            error = "--sensor-pose and --trajectory both say where the sensors are; give one of them.";
        return o;
    }

    /// <summary>
    /// Returns true only for two whole numbers from 64 to 8192, both ends included. Read the out
    /// values only then: they are 0 when there is no separator, but 32x32 returns false with 32 in
    /// both.
    /// </summary>
    public static bool TryParseSize(string? v, out int width, out int height)
    {
        width = height = 0;
        if (v is null) return false;
        int x = v.AsSpan().IndexOfAny(SizeSeparators);
        // Covers two cases: -1 when there is no separator, and 0 when nothing stands before it, as
        // in x720.
        if (x <= 0) return false;
        // Everything after the first separator must be digits, so 1280x720x2 fails on 720x2. For
        // 1280x the second span is empty, which is a valid slice that does not parse.
        return int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }
}
