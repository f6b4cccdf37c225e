namespace Velmoran.Photo;

/// <summary>The native-or-pest question asked after a good photo, and its correct answer per marker id.</summary>
public static class PhotoQuiz
{
    public const string Question = "Photo Taken!\nIs this animal native or a pest ?";
    public const int NumberOfAnswers = 2;
    public static readonly string[] Labels = ["Native", "Pest", "C", "D"];

    public const int Native = 1;
    public const int Pest = 2;

    // Ids are compared exactly, case included.
    private static readonly Dictionary<string, int> CorrectAnswers = new(StringComparer.Ordinal)
    {
        ["ghost1"] = Native,
        ["ghost2"] = Native,
        ["ghost3"] = Native,
        ["ghost4"] = Native,
        ["ghost5"] = Pest,
        ["ghost6"] = Pest,
        ["ghost7"] = Pest,
        ["ghost8"] = Pest,
    };

    /// <summary>The correct answer (1 "Native", 2 "Pest") for a marker with a question; false for any other id.</summary>
    public static bool TryGetCorrectAnswer(string? markerId, out int correctAnswer)
    {
        correctAnswer = 0;
        return markerId is not null && CorrectAnswers.TryGetValue(markerId, out correctAnswer);
    }
}
