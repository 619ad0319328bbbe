using Pekora.Platform.Auth;

namespace Orvanta.Scripts.Managers;

/// <summary>What a pupil reads when an account request fails, one sentence per thing that can go wrong.</summary>
public static class AuthErrorTexts
{
    public const string WrongCredentials = "E-posta veya şifre yanlış.";
    public const string WeakPassword = "Şifre en az 6 karakter olmalı.";
    public const string EmailInUse = "Bu e-posta adresi zaten kayıtlı.";
    public const string InvalidEmail = "Bu e-posta adresi geçerli değil. Örnek: ornek@okul.tr";
    public const string MissingEmail = "E-posta adresini yaz.";
    public const string MissingPassword = "Şifreni yaz.";
    public const string MissingName = "Adını yaz.";
    public const string Unreachable = "Sunucuya ulaşılamıyor. İnternet bağlantını kontrol et.";
    public const string ResetUnknown = "Bu adrese şifre yenileme bağlantısı gönderilemedi. Adresi kontrol et.";
    public const string Unexpected = "Bir sorun oluştu. Lütfen yeniden dene.";

    /// <summary>
    /// The sentence for <paramref name="code"/>. An unknown e-mail reads like a wrong password, so a sign-in never
    /// tells which addresses have an account.
    /// </summary>
    public static string For(AuthError code) => code switch
    {
        AuthError.WrongPassword or AuthError.UserNotFound => WrongCredentials,
        AuthError.WeakPassword => WeakPassword,
        AuthError.EmailAlreadyInUse => EmailInUse,
        AuthError.InvalidEmail => InvalidEmail,
        AuthError.MissingEmail => MissingEmail,
        AuthError.MissingPassword => MissingPassword,
        AuthError.TooManyRequests => "Çok fazla deneme yapıldı. Biraz bekleyip yeniden dene.",
        AuthError.UserDisabled => "Bu hesap kapatılmış. Öğretmenine danış.",
        AuthError.OperationNotAllowed => "Bu giriş yolu sunucuda kapalı. Öğretmenine danış.",
        AuthError.RequiresRecentLogin => "Bu değişiklik için çıkış yapıp yeniden giriş yapman gerekiyor.",
        AuthError.InvalidUserToken or AuthError.UserTokenExpired => "Oturumun sona erdi. Yeniden giriş yap.",
        AuthError.InvalidActionCode => "Şifre yenileme bağlantısı geçerli değil ya da daha önce kullanılmış.",
        AuthError.ExpiredActionCode => "Şifre yenileme bağlantısının süresi dolmuş. Yeni bir bağlantı iste.",
        AuthError.InvalidPhotoUrl => "Bu resim kullanılamıyor. Başka bir resim seç.",
        AuthError.InvalidDisplayName => "Bu ad kullanılamıyor. Daha kısa bir ad yaz.",
        AuthError.InvalidApiKey => "Sunucu bu uygulamayı tanımıyor. Öğretmenine danış.",
        AuthError.NetworkRequestFailed => Unreachable,
        AuthError.NoSignedInUser => "Önce giriş yapmalısın.",
        AuthError.UserMismatch => "Bu bilgiler başka bir hesaba ait.",
        _ => Unexpected,
    };

    /// <summary>The sentence for a failed request's error: the auth service's code, else no backend or something unforeseen.</summary>
    public static string For(Exception? error) => CodeOf(error) switch
    {
        { } code => For(code),
        null when Innermost(error) is HttpRequestException => Unreachable,
        _ => Unexpected,
    };

    /// <summary>The auth service's code inside a failed task's error, if it carries one.</summary>
    public static AuthError? CodeOf(Exception? error) => Innermost(error) is AuthException auth ? auth.ErrorCode : null;

    private static Exception? Innermost(Exception? error)
    {
        while (error is AggregateException { InnerExceptions.Count: > 0 } aggregate)
        {
            error = aggregate.InnerExceptions[0];
        }

        return error;
    }
}
