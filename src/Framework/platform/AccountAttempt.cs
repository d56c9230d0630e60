namespace Tovrell;

/// <summary>The passport and password of one login or registration, taken when its event arrived.</summary>
internal readonly record struct AccountAttempt(string Passport, string Password);
