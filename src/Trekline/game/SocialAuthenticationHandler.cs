namespace Trekline.Game;

/// <summary>The sign-in to the game services has finished.</summary>
public delegate void SocialAuthenticationHandler(bool isAuthenticated);
