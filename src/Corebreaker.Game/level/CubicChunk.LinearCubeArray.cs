using System.Numerics;
using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    /// <summary>
    /// The list form of a structure and the root record of a level file: the box's largest indices, its cells, the
    /// core position and the camera's start angle. A new record has zeros everywhere and no <see cref="Cubes"/> list.
    /// </summary>
    public sealed class LinearCubeArray
    {
        /// <summary>Largest cell index along x: the grid has (I + 1) × (J + 1) × (K + 1) cells.</summary>
        public int I;

        /// <summary>Largest cell index along y.</summary>
        public int J;

        /// <summary>Largest cell index along z.</summary>
        public int K;

        /// <summary>The cells; null in an empty record.</summary>
        public List<SerializableCube>? Cubes;

        /// <summary>World position of the core when the structure stands at its load position.</summary>
        public Vector3 CorePos;

        /// <summary>Euler angles in degrees given to the camera rig when the level loads.</summary>
        public Vector3 StartCameraAngle;

        /// <summary>Parses a document held in memory; any failure gives a new empty record.</summary>
        public static LinearCubeArray Deserialize(byte[] bytes)
            => LevelFileReader.TryRead(bytes, out var record, out _) ? record : new LinearCubeArray();

        /// <summary>Parses the document in the file at a plain path; file and parse failures reach the caller.</summary>
        /// <exception cref="IOException">The file cannot be read, is not a regular file or is larger than <see cref="AssetRequest.MaxBytes"/>.</exception>
        /// <exception cref="InvalidDataException">The document is not a readable level file.</exception>
        public static LinearCubeArray Deserialize(string path)
        {
            // Only a regular file of bounded size: a pipe or a device at the path must not hang or exhaust the game.
            var bytes = RegularFile.ReadAllBytes(path, AssetRequest.MaxBytes);
            if (!LevelFileReader.TryRead(bytes, out var record, out var error)) throw new InvalidDataException(error);
            return record;
        }

        /// <summary>
        /// Writes <paramref name="o"/> as a document to a plain path, replacing any file there. The document goes to a
        /// temporary file beside it first, which replaces the target only when complete.
        /// </summary>
        public static void Serialize(LinearCubeArray o, string path) => LevelFileWriter.WriteFile(o, path);
    }
}
