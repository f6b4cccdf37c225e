/*
 * Runs the quiz about a photographed marker, from opening the panel to recording the visit.
 * SetupQuiz fills the panel and stores correctAnswer, which AnsweredQuiz compares with the chosen
 * number. A wrong choice leaves the quiz open for another try; a right one goes to CompleteGame,
 * which uses _photographed and snapshot, so those must be set beforehand for the picture to be
 * saved.
 */
namespace Velmoran.Photo;

public sealed partial class TakePhoto
{
    private void SetupQuiz(string? quizbeacon)
    {
        beaconNameQuiz = quizbeacon ?? "notset";
        QuizScreen?.SetActive(true);
        // A beacon with no known answer skips the quiz: CompleteGame closes the panel opened just
        // above and counts the visit.
        if (PhotoQuiz.TryGetCorrectAnswer(quizbeacon, out int correct))
        {
            var l = PhotoQuiz.Labels;
            setQuizQuestionsAndAnswers(PhotoQuiz.Question, correct, PhotoQuiz.NumberOfAnswers, l[0], l[1], l[2], l[3]);
            return;
        }
        CompleteGame();
        Log.Info("No Question for these ones");
        hiddenPhoto = false;
        phototimer = timeToHidePhoto;
    }

    private void setQuizQuestionsAndAnswers(string question, int correct_answer, int number_of_questions,
        string answer1, string answer2, string answer3, string answer4)
    {
        // An earlier quiz may have hidden some buttons, so all four are shown before the surplus
        // is hidden again.
        buttonAnswer1?.SetActive(true);
        buttonAnswer2?.SetActive(true);
        buttonAnswer3?.SetActive(true);
        buttonAnswer4?.SetActive(true);
        Label(buttonAnswerText1, answer1);
        Label(buttonAnswerText2, answer2);
        Label(buttonAnswerText3, answer3);
        Label(buttonAnswerText4, answer4);
        Label(QuestionText, question);
        correctAnswer = correct_answer;
        // Any count other than 3 or 4 gives two buttons, so 1 or 7 also shows two.
        int enabled = number_of_questions switch { 4 => 4, 3 => 3, _ => 2 };
        if (enabled < 4) buttonAnswer4?.SetActive(false);
        if (enabled < 3) buttonAnswer3?.SetActive(false);
        // Undoes the disabling that wrong answers left behind.
        for (int i = 0; i < enabled; i++)
            if (_answerButtons[i] is { } b) b.Interactable = true;
    }

    /// <summary>An answer button (1 to 4) was chosen.</summary>
    public void AnsweredQuiz(int answer)
    {
        buttonPressed = answer;
        Log.Info("beacon name is " + beaconNameQuiz);
        if (answer != correctAnswer)
        {
            IncorrectQuizAnswer(answer);
            Log.Info("TRY AGAIN!");
            return;
        }
        CompleteGame();
        Log.Info("CORRECT!");
        hiddenPhoto = false;
        phototimer = timeToHidePhoto;
    }

    private void IncorrectQuizAnswer(int answer)
    {
        if (answer is >= 1 and <= 4)
        {
            // Answers count from 1 and the array from 0, so answer 3 disables index 2.
            if (_answerButtons[answer - 1] is { } b) b.Interactable = false;
        }
        else Log.Info("NO ACCEPTABLE ANSWER");
        successTitle?.SetActive(false);
        tryAgainTitle?.SetActive(true);
        _tryAgainAnimation?.Animate("bounce-in");
    }

    private void CompleteGame()
    {
        QuizScreen?.SetActive(false);
        var marker = _photographed;
        gameMapManager?.MarkAsVisited(marker);
        successTitle?.SetActive(true);
        _successAnimation?.Animate("bounce-in");
        tryAgainTitle?.SetActive(false);
        // The photo goes to the disk after the visit is stored; the saver outlives the scene and the exit waits for it.
        if (marker is not null && snapshot is not null)
        {
            marker.SaveImage(snapshot);
            _snapshotKept = true;
        }
    }

    private static void Label(SceneObject? holder, string text)
    {
        if (holder?.Get<UIText>() is { } t) t.Text = text;
    }
}
