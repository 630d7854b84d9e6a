using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The solo campaign's levels as the game plays them, built from the level list and the card records. They read as
/// members of <see cref="LevelListFile"/>, which lives without the game and knows nothing of its puzzles.
/// </summary>
public static class SoloLevelList
{
    extension(LevelListFile)
    {
        /// <summary>
        /// The solo levels of a level list built on the given card records (index = record index in "GCARDS"; null
        /// for a record not loaded). The file's stage 3 time becomes the first (fastest) reward time, its stage 2 time
        /// the second, and the gem kind counts from 0. Problems are logged; a level without its record is left out.
        /// </summary>
        public static List<SoloPlayPuzzle> LoadSinglePlayerLevelsFromFile(string fPath,
            IReadOnlyList<CardDatabase.TileList?> tileLists)
        {
            LevelListContent content = LevelListFile.Read(fPath);
            List<ContentProblem> problems = content.Problems;
            var resolved = LevelListFile.Resolve(fPath, content.Levels, tileLists, problems);
            foreach (ContentProblem problem in problems)
                Debug.LogError(problem.ToString());
            return resolved.Select(r => ToSoloPlayPuzzle(r.Level, r.Tiles)).ToList();
        }

        /// <summary>
        /// The solo levels of the "PData" and "GCARDS" of a content folder, reading only the records the levels name.
        /// </summary>
        public static List<SoloPlayPuzzle> LoadSinglePlayerLevels(string folder)
        {
            var (levels, errors) = ReadSinglePlayerLevels(folder);
            foreach (string error in errors)
                Debug.LogError(error);
            return levels;
        }

        /// <summary>As <see cref="LoadSinglePlayerLevels"/>, giving the errors instead of logging them: safe off the main thread.</summary>
        public static (List<SoloPlayPuzzle> Levels, List<string> Errors) ReadSinglePlayerLevels(string folder)
        {
            var errors = new List<string>();
            string levelsPath = Path.Combine(folder, LevelListFile.FileName);
            LevelListContent content = LevelListFile.Read(levelsPath);
            List<CardDatabase.TileList?> records = CardDatabase.LoadSelectedRawData(
                Path.Combine(folder, CardDatabase.FileName), content.Levels.Select(l => l.GameCardId), errors.Add);
            List<ContentProblem> problems = content.Problems;
            var resolved = LevelListFile.Resolve(levelsPath, content.Levels, records, problems);
            errors.AddRange(problems.Select(p => p.ToString()));
            return (resolved.Select(r => ToSoloPlayPuzzle(r.Level, r.Tiles)).ToList(), errors);
        }

        public static SoloPlayPuzzle ToSoloPlayPuzzle(XMLEditorGameLevel level, CardDatabase.TileList tiles) =>
            new(tiles, level.CanRotate, level.CanFlip, level.Stage3TimeThreshold, level.Stage2TimeThreshold,
                level.MaxCompletionTime, level.GemRewarded - 1);
    }
}
