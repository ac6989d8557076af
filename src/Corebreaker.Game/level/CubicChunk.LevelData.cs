using Corebreaker.Platform;

namespace Corebreaker.Game;

public sealed partial class CubicChunk
{
    /// <summary>One level of the catalogue, filled from the scene's configuration.</summary>
    public sealed class LevelData
    {
        /// <summary>Level name; the key of its shot statistics.</summary>
        public string Name = "";

        /// <summary>The block types this level uses, in order; region r becomes <c>ActiveColors[r mod Count]</c>. Never empty.</summary>
        public List<int> ActiveColors = new();

        /// <summary>Regions the sculpture is painted into on the first pass through the catalogue.</summary>
        public int RegionCount;

        /// <summary>Name of the level file, without folder and without ".xml".</summary>
        public string FileName = "";

        /// <summary>Candidate sky materials, one picked at random when the level loads; empty keeps the scene's sky.</summary>
        public List<Material> Skyboxes = new();

        /// <summary>When set, the camera rig turns to a random whole-degree yaw when the level starts.</summary>
        public bool RandomizeCameraAngle;

        /// <summary>An object shown inside the core; ignored on the last level of the catalogue.</summary>
        public ObjectTemplate? TemplateInsideCore;

        /// <summary>
        /// The full path of a level file outside the asset folder (an imported level, or one given by path); empty for
        /// the catalogue's levels, whose <see cref="FileName"/> is read from the asset folder.
        /// </summary>
        public string FilePath = "";

        public override string ToString() => $"{Name} ({FileName})";
    }
}
