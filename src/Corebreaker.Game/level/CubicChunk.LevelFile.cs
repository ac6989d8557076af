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

    /// <summary>A file request as the level reader sees it: a done flag, two error flags and the received bytes.</summary>
    internal interface ILevelFileRequest
    {
        bool IsDone { get; }
        bool IsNetworkError { get; }
        bool IsProtocolError { get; }
        byte[] Data { get; }
    }

    private sealed class AssetFileRequest : ILevelFileRequest
    {
        private readonly AssetRequest request;
        public AssetFileRequest(string relativePath) => request = new AssetRequest(relativePath).Start();
        public bool IsDone => request.IsDone;
        public bool IsNetworkError => request.IsNetworkError;
        public bool IsProtocolError => request.IsProtocolError;
        public byte[] Data => request.Data;
    }

    /// <summary>The path of the level file named <paramref name="fname"/> inside the read-only asset folder.</summary>
    public static string LevelFilePath(string fname)
        => Path.Combine(DataPaths.AssetFolder, LevelFolder[0], LevelFolder[1], fname + ".xml");

    /// <summary>
    /// Reads the level file named <paramref name="fname"/> from the asset folder. Never fails: a file that cannot be
    /// read or parsed gives an empty record, with error lines naming the file and the reason.
    /// </summary>
    public static LinearCubeArray DeserializeCubeArray(string fname)
        => DeserializeCubeArray(fname, relative => new AssetFileRequest(relative));

    internal static LinearCubeArray DeserializeCubeArray(string fname, Func<string, ILevelFileRequest> startRequest)
    {
        var result = new LinearCubeArray();
        var path = LevelFilePath(fname);
        Debug.Log("Atempting to get file " + path);

        var request = startRequest(Path.Combine(LevelFolder[0], LevelFolder[1], fname + ".xml"));
        var clock = Stopwatch.StartNew();
        var failed = false;
        while (!request.IsDone)
        {
            Debug.Log("Waiting");
            if (request.IsNetworkError || request.IsProtocolError || clock.Elapsed > LevelRequestTimeout)
            {
                failed = true;
                break;
            }
            Thread.Yield();
        }
        // The asset request finishes at once, also when it fails, so its error flags are checked after the wait too.
        if (failed || request.IsNetworkError || request.IsProtocolError)
        {
            Debug.LogError("FAILED TO LOAD FROM FILE");
            Debug.Log(path);
            return result;
        }

        var bytes = request.Data;
        Debug.Log(bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!LevelFileReader.TryRead(bytes, out var record, out var error))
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
            Debug.LogError($"Level file {path} is unreadable: {e.Message}");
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
