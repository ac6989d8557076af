using System.Diagnostics;
using Corebreaker.Platform;
using Debug = Corebreaker.Platform.Debug;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    /// <summary>The asset folder's subfolders that hold the level files.</summary>
    public static readonly string[] LevelFolder = { "Resources", "SavedCubeStructures" };

    // Declared before the field it sets: static initializers of one file run in textual order.
    private static readonly TimeSpan DefaultLevelRequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long a read request may stay unfinished before the load gives up.</summary>
    internal static TimeSpan LevelRequestTimeout = DefaultLevelRequestTimeout;

    /// <summary>The next level's file, read and parsed ahead during the completion countdown; null when none is.</summary>
    private static PrefetchedLevelFile? prefetched;

    /// <summary>A file request as the level reader sees it: a done flag, two error flags, the received bytes and why it failed.</summary>
    internal interface ILevelFileRequest
    {
        bool IsDone { get; }
        bool IsNetworkError { get; }
        bool IsProtocolError { get; }
        byte[] Data { get; }
        string Error => "";

        /// <summary>The document already parsed, when the request parsed it ahead; false when the reader must.</summary>
        bool TryTakeParsed(out bool readable, out LinearCubeArray record, out string error)
        {
            (readable, record, error) = (false, new LinearCubeArray(), "");
            return false;
        }
    }

    private sealed class AssetFileRequest : ILevelFileRequest
    {
        private readonly AssetRequest request;
        public AssetFileRequest(string relativePath) => request = new AssetRequest(relativePath).Start();
        public bool IsDone => request.IsDone;
        public bool IsNetworkError => request.IsNetworkError;
        public bool IsProtocolError => request.IsProtocolError;
        public byte[] Data => request.Data;
        public string Error => request.Error;
    }

    /// <summary>
    /// A level file read and parsed on a thread of its own, so that the load that follows finds it ready. It reports
    /// done only when both have ended; a read that never ends leaves it unfinished, and the load gives up as usual.
    /// </summary>
    private sealed class PrefetchedLevelFile : ILevelFileRequest
    {
        private readonly AssetRequest request;
        private volatile bool done;
        private bool readable;
        private LinearCubeArray record = new();
        private string error = "";

        public PrefetchedLevelFile(string fileName, string relativePath)
        {
            FileName = fileName;
            request = new AssetRequest(relativePath).Start();
            new Thread(ParseWhenRead) { IsBackground = true, Name = "Level file read-ahead" }.Start();
        }

        public string FileName { get; }
        public bool IsDone => done;
        public bool IsNetworkError => request.IsNetworkError;
        public bool IsProtocolError => request.IsProtocolError;
        public byte[] Data => request.Data;
        public string Error => request.Error;

        public bool TryTakeParsed(out bool readable, out LinearCubeArray record, out string error)
        {
            // The flag first: the parse's results are read only after it is seen set.
            var finished = done;
            (readable, record, error) = (this.readable, this.record, this.error);
            return finished;
        }

        private void ParseWhenRead()
        {
            if (!request.Wait(LevelRequestTimeout)) return;
            if (!request.IsNetworkError && !request.IsProtocolError)
                readable = LevelFileReader.TryRead(request.Data, out record, out error);
            done = true;
        }
    }

    /// <summary>The path of the level file named <paramref name="fname"/> inside the read-only asset folder.</summary>
    public static string LevelFilePath(string fname)
        => Path.Combine(DataPaths.AssetFolder, LevelFolder[0], LevelFolder[1], fname + ".xml");

    private static string LevelFileRelativePath(string fname) => Path.Combine(LevelFolder[0], LevelFolder[1], fname + ".xml");

    /// <summary>
    /// Starts reading and parsing the level file named <paramref name="fname"/> in the background, for the load that
    /// follows (the next level, during the completion countdown); <see cref="DeserializeCubeArray(string)"/> of that
    /// name takes the result. A later call replaces an earlier one.
    /// </summary>
    public static void PrefetchLevelFile(string? fname)
    {
        if (string.IsNullOrEmpty(fname) || prefetched?.FileName == fname) return;
        prefetched = new PrefetchedLevelFile(fname, LevelFileRelativePath(fname));
    }

    /// <summary>The name of the level file being read ahead, if any.</summary>
    internal static string? PrefetchedLevelFileName => prefetched?.FileName;

    /// <summary>True when a level file read ahead has been read and parsed (tests wait for it).</summary>
    internal static bool LevelFilePrefetchDone => prefetched?.IsDone == true;

    /// <summary>Forgets a level file read ahead (a new run or a test).</summary>
    internal static void ForgetPrefetchedLevelFile() => prefetched = null;

    /// <summary>
    /// Reads the level file named <paramref name="fname"/> from the asset folder. Never fails: a file that cannot be
    /// read or parsed gives an empty record, with error lines naming the file and the reason.
    /// </summary>
    public static LinearCubeArray DeserializeCubeArray(string fname)
    {
        ILevelFileRequest? ahead = prefetched?.FileName == fname ? prefetched : null;
        prefetched = null;
        return DeserializeCubeArray(fname, relative => ahead ?? new AssetFileRequest(relative));
    }

    internal static LinearCubeArray DeserializeCubeArray(string fname, Func<string, ILevelFileRequest> startRequest)
    {
        var result = new LinearCubeArray();
        var path = LevelFilePath(fname);
        Debug.Log("Atempting to get file " + path);

        var request = startRequest(LevelFileRelativePath(fname));
        var clock = Stopwatch.StartNew();
        string? failure = null;
        while (!request.IsDone)
        {
            Debug.Log("Waiting");
            if (request.IsNetworkError || request.IsProtocolError) { failure = request.Error; break; }
            if (clock.Elapsed > LevelRequestTimeout)
            {
                failure = $"the read did not finish within {LevelRequestTimeout.TotalSeconds:0.###} s";
                break;
            }
            Thread.Sleep(1);
        }
        // A request can finish with an error, so its flags are checked after the wait too.
        if (failure is null && (request.IsNetworkError || request.IsProtocolError)) failure = request.Error;
        if (failure is not null)
        {
            Debug.LogError("FAILED TO LOAD FROM FILE");
            Debug.Log(path);
            Debug.LogError("Level file " + path + " could not be read: " + (failure.Length > 0 ? LogText.Quote(failure) : "the request reported an error"));
            return result;
        }

        var bytes = request.Data;
        Debug.Log(bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!request.TryTakeParsed(out var readable, out var record, out var error))
            readable = LevelFileReader.TryRead(bytes, out record, out error);
        if (!readable)
        {
            Debug.LogError($"Level file {path} is unreadable: {error}");
            return result;
        }
        return record;
    }

    /// <summary>
    /// Reads a level file at a plain path (an imported level). Never fails: a file that cannot be read or parsed gives
    /// an empty record, with an error line naming the file and the reason.
    /// </summary>
    public static LinearCubeArray DeserializeLevelFileAt(string path)
    {
        Debug.Log("Atempting to get file " + path);
        try
        {
            return LinearCubeArray.Deserialize(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogError("FAILED TO LOAD FROM FILE");
            Debug.LogError($"Level file {path} is unreadable: {LogText.Quote(e.Message)}");
            return new LinearCubeArray();
        }
    }

    /// <summary>The hook through which authoring saves a level file; it has no effect in the game.</summary>
    public static void SerializeCubeArray(LinearCubeArray LCA, string fname) { }

    /// <summary>
    /// Authoring: turns the structure's source into a level record with the core's world position and the camera's
    /// angles, and hands it to <see cref="SerializeCubeArray"/>. Not called by the game.
    /// </summary>
    public void SaveNow()
    {
        var record = BuildRecordToSave();
        if (CoreObject.Exists()) record.CorePos = CoreObject.Transform.Position;
        if (CameraObject.Exists()) record.StartCameraAngle = CameraObject.Transform.EulerAngles;
        SerializeCubeArray(record, LoadFromFileName);
    }

    /// <summary>
    /// The record <see cref="SaveNow"/> saves: <see cref="VoxelizeThisMesh"/> voxelized with its inside filled, or, for a
    /// structure without a mesh, the keyed structure; in list form with every solid cell set to 7.
    /// </summary>
    internal LinearCubeArray BuildRecordToSave()
    {
        if (VoxelizeThisMesh is not null)
            return CubeHashtableToLinear(GenerateHashtableFromVoxelInfo(MakeVoxelInfo(VoxelizeThisMesh, VoxelResolution, MeshResolution)));
        var record = CubeHashtableToLinear(CubeStructure);
        var cubes = record.Cubes!;
        for (var i = 0; i < cubes.Count; i++)
            if (cubes[i].BlockType >= 0) cubes[i] = new SerializableCube(MeshBlockType, cubes[i].Pos);
        return record;
    }
}
