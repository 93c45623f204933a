/*
 * Checks the choice DisplayGDPR makes between the SDK's consent dialog and the privacy page in the
 * browser. The script passed to AdsRun sets geography and error before start-up, DisplayGDPR is
 * called once ready, and opened addresses are read from the recorded list instead of a real
 * browser.
 */
using Engine;
using Vendors.Mediation;

namespace Toolroom.Tests.Ads;

[Collection("runtime")]
public sealed class PrivacyTests
{
    /// <summary>
    /// The dialog and the page exclude each other in every row. The last row shows the fallback: a
    /// GDPR user whose consent form fails gets the page.
    /// </summary>
    public static TheoryData<ConsentGeography, string?, bool?, bool, bool> Cases => new()
    {
        // geography, consent flow error, player's answer, consent dialog shown, privacy page opened
        { ConsentGeography.Unknown, null, null, false, true },
        { ConsentGeography.Other, null, null, false, true },
        { ConsentGeography.Gdpr, null, true, true, false },
        { ConsentGeography.Gdpr, null, false, true, false },
        { ConsentGeography.Gdpr, "consent form failed to load", null, false, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheConsentFlowServesUsersUnderGdprAndThePrivacyPageEveryoneElse(ConsentGeography geography, string? error, bool? answer, bool dialog, bool page)
    {
        using var run = new AdsRun(script: sdk =>
        {
            sdk.ConsentGeography = geography;
            sdk.ConsentError = error is null ? null : new ErrorInfo(1, error);
        });
        run.Ready();

        run.Ads.DisplayGDPR();
        run.H.Tick(2);

        Assert.Equal(dialog, run.Sdk.ConsentDialogShown);
        // Only rows with an answer enter here; null means that no dialog is there to answer.
        if (answer is { } a)
        {
            run.Sdk.AnswerConsent(a);
            Assert.Equal([a], run.Sdk.ConsentAnswers);
            Assert.False(run.Sdk.ConsentDialogShown);
        }
        // The addresses are read after the answer, so this also proves that neither accepting nor
        // refusing opens the page.
        run.H.Tick(2);
        Assert.Equal(page ? ["https://privacy.test/page"] : [], run.H.Urls.Opened);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void APrivacyPageThatIsNotAWebAddressIsRefusedWithAnErrorLine()
    {
        using var run = new AdsRun(privacyUrl: "file:///etc/passwd");
        run.Ready();
        run.Ads.DisplayGDPR();

        Assert.Empty(run.H.Urls.Opened);
        Assert.Single(run.Errors, l => l.StartsWith("OpenURL: refused", StringComparison.Ordinal));
    }
}
