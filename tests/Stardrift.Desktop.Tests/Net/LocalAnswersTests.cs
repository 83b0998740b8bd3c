/*
 * Drives the real ScoreService through the in-memory client of LocalAnswers, covering a plain
 * query, a form, a large upload, unknown requests and overlapping ones, all on the same client.
 */
using Stardrift.Desktop.Net;
using Stardrift.Game.Online;
using Stardrift.Game.Platform;

namespace Stardrift.Desktop.Tests.Net;

public class LocalAnswersTests
{
    private static IWebRequest Done(IWebRequest request)
    {
        // Requests complete in the background, so the loop polls against a deadline and a lost
        // answer fails the test instead of hanging it.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone) Assert.True(DateTime.UtcNow < deadline, "no answer");
        return request;
    }

    [Fact]
    public void The_score_service_requests_are_answered_in_memory_one_after_another_on_one_connection()
    {
        using var client = LocalAnswers.Client();
        var service = new ScoreService(client);

        var board = Done(service.LevelBoard("Grass"));
        Assert.Null(board.Error);
        Assert.Equal(LocalAnswers.Board, board.Text);
        Assert.NotNull(BoardAnswer.TryBoard(board.Text));

        // A form and a file (multipart, bigger than one write) after it, then what this service does not know.
        Assert.Equal("OK", Done(service.SaveScore("Kate", 41.5f, 2, "Grass")).Text);
        var ghost = new byte[300_000];
        // The fixed seed gives the same bytes on every run.
        new Random(3).NextBytes(ghost);
        var upload = Done(service.UploadGhost("Grass", ghost));
        Assert.Null(upload.Error);
        Assert.Equal("OK", upload.Text);
        Assert.Equal("HTTP/1.1 404 Not Found", Done(service.LadderTop("Grass", 100)).Error);
        Assert.Equal("HTTP/1.1 404 Not Found", Done(service.WorldRecordGhost("Grass")).Error);

        // Several at once.
        var many = Enumerable.Range(0, 8).Select(_ => service.LevelBoard("Snow")).ToList();
        // ToList has already issued all eight requests before the first one is waited for here.
        Assert.All(many, r => Assert.Equal(LocalAnswers.Board, Done(r).Text));
    }
}
