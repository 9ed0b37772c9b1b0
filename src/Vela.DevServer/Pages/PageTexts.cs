/*
 * Holds the wording of the consent, profile, social sign-in, mail code, suspension, password and
 * login pages as fixed five-language entries. Position alone tells the languages apart: Japanese,
 * English, French, German, Spanish. A new entry must keep that order, or readers get another
 * language without any error. The entries are plain text, not markup, so a page encodes them when
 * it inserts them. They only describe rules and outcomes; nothing here enforces a limit or picks a
 * message.
 */
using Vela.DevServer.Site;

namespace Vela.DevServer.Pages;

/// <summary>Texts of the pages on the API host.</summary>
public static class PageTexts
{
    public static readonly L ConsentTitle = new("プライバシーに関する同意", "Your privacy choices", "Vos choix de confidentialité", "Deine Datenschutz-Auswahl", "Tus opciones de privacidad");
    public static readonly L ConsentLoading = new("同意画面を準備しています…", "Preparing your consent screen…", "Préparation de l'écran de consentement…", "Einwilligung wird vorbereitet…", "Preparando la pantalla de consentimiento…");
    /// <summary>
    /// The site's name is written out in each language, in katakana for Japanese. PageKit.Layout
    /// has its own copy in the page header, so a rename has to cover both.
    /// </summary>
    public static readonly L ConsentIntro = new("ルーメン・タイドは、サービスの提供と改善のために以下の情報を利用します。", "Lumen Tide uses the following to run and improve the service.", "Lumen Tide utilise les éléments suivants pour fournir et améliorer le service.", "Lumen Tide nutzt Folgendes, um den Dienst zu betreiben und zu verbessern.", "Lumen Tide usa lo siguiente para prestar y mejorar el servicio.");
    /// <summary>
    /// Whether an item is required or optional is told by the opening word of the text itself. If
    /// an item changes from one to the other, all five strings must change with it.
    /// </summary>
    public static readonly L ConsentRequired = new("必須：会員情報と利用規約", "Required: membership data and terms of service", "Obligatoire : données de membre et conditions", "Erforderlich: Mitgliedsdaten und Nutzungsbedingungen", "Obligatorio: datos de miembro y términos");
    public static readonly L ConsentAnalytics = new("任意：利用状況の分析", "Optional: usage analytics", "Facultatif : statistiques d'utilisation", "Optional: Nutzungsanalyse", "Opcional: análisis de uso");
    public static readonly L ConsentAds = new("任意：おすすめ情報の表示", "Optional: personalised recommendations", "Facultatif : recommandations personnalisées", "Optional: persönliche Empfehlungen", "Opcional: recomendaciones personalizadas");
    /// <summary>
    /// The French text has an apostrophe, so it cannot go as it stands into a single-quoted script
    /// string or attribute; PageKit.Js turns it into J\'accepte and PageKit.H encodes it for
    /// markup.
    /// </summary>
    public static readonly L Agree = new("同意する", "Agree", "J'accepte", "Zustimmen", "Acepto");
    public static readonly L Disagree = new("同意しない", "Disagree", "Je refuse", "Ablehnen", "No acepto");
    public static readonly L ProfileTitle = new("プロフィール登録", "Your profile", "Votre profil", "Dein Profil", "Tu perfil");
    public static readonly L Favourite = new("好きなキャラクター", "Favourite character", "Personnage préféré", "Lieblingsfigur", "Personaje favorito");
    public static readonly L Save = new("登録する", "Save", "Enregistrer", "Speichern", "Guardar");
    public static readonly L Back = new("戻る", "Back", "Retour", "Zurück", "Atrás");
    /// <summary>
    /// The limits are typed into each string rather than filled in, so a change to the nickname
    /// length means editing all five.
    /// </summary>
    public static readonly L NicknameRule = new("1〜20文字で入力してください。", "Use 1 to 20 characters.", "Utilisez de 1 à 20 caractères.", "Verwende 1 bis 20 Zeichen.", "Usa de 1 a 20 caracteres.");
    public static readonly L Saved = new("登録しました。", "Saved.", "Enregistré.", "Gespeichert.", "Guardado.");
    /// <summary>
    /// {0} is an ordinary placeholder in a plain string and shows up literally until a format call
    /// replaces it with the provider's display name. With "Google" the English text becomes
    /// "Register with Google".
    /// </summary>
    public static readonly L RegistWith = new("{0}で会員登録", "Register with {0}", "S'inscrire avec {0}", "Mit {0} registrieren", "Registrarse con {0}");
    public static readonly L LoginWith = new("{0}でログイン", "Sign in with {0}", "Se connecter avec {0}", "Mit {0} anmelden", "Iniciar sesión con {0}");
    /// <summary>
    /// The placeholder stands first in Japanese and German, in the middle in English and last in
    /// French and Spanish. The name therefore has to be substituted, not added at one end. German
    /// also joins it with a hyphen: "Google-Konto verknüpfen".
    /// </summary>
    public static readonly L LinkWith = new("{0}アカウントを連携", "Link your {0} account", "Lier votre compte {0}", "{0}-Konto verknüpfen", "Vincular tu cuenta de {0}");
    public static readonly L Cancel = new("キャンセル", "Cancel", "Annuler", "Abbrechen", "Cancelar");
    public static readonly L SnsDone = new("アプリに戻ります…", "Returning to the app…", "Retour à l'application…", "Zurück zur App…", "Volviendo a la app…");
    public static readonly L SnsFailed = new("サインインできませんでした。", "The sign-in did not succeed.", "La connexion a échoué.", "Die Anmeldung hat nicht geklappt.", "No se pudo iniciar sesión.");
    /// <summary>
    /// Narrower than SnsFailed: this one tells the user that the account is known to no member, not
    /// that the sign-in itself went wrong.
    /// </summary>
    public static readonly L NoAccount = new("このアカウントの会員は見つかりませんでした。", "No member uses this account.", "Aucun membre n'utilise ce compte.", "Kein Mitglied nutzt dieses Konto.", "Ningún miembro usa esta cuenta.");
    public static readonly L CodeTitle = new("確認コードの入力", "Enter your code", "Saisissez votre code", "Code eingeben", "Introduce tu código");
    /// <summary>
    /// The code length is a numeral in Japanese and a word in the other four, so a search for "6"
    /// finds only one of the places to change.
    /// </summary>
    public static readonly L CodeIntro = new("メールに記載された6桁のコードを入力してください。", "Enter the six-digit code from the mail we sent you.", "Saisissez le code à six chiffres reçu par e-mail.", "Gib den sechsstelligen Code aus unserer Mail ein.", "Introduce el código de seis cifras del correo que te enviamos.");
    public static readonly L CodeWrong = new("コードが正しくありません。", "That code is not right.", "Ce code n'est pas correct.", "Der Code stimmt nicht.", "Ese código no es correcto.");
    /// <summary>
    /// Unlike CodeWrong, this tells the user that typing again will not help and that a new code is
    /// needed.
    /// </summary>
    public static readonly L CodeExpired = new("このコードは使用できません。もう一度送信してください。", "This code can no longer be used. Please send a new one.", "Ce code n'est plus valable. Demandez-en un nouveau.", "Dieser Code ist nicht mehr gültig. Bitte fordere einen neuen an.", "Este código ya no sirve. Solicita uno nuevo.");
    public static readonly L CodeDone = new("メールアドレスを登録しました。", "Your mail address is registered.", "Votre adresse e-mail est enregistrée.", "Deine Mailadresse ist registriert.", "Tu correo está registrado.");
    public static readonly L Confirm = new("確認", "Confirm", "Confirmer", "Bestätigen", "Confirmar");
    public static readonly L BanTitle = new("アカウントの利用を停止しています", "This account is suspended", "Ce compte est suspendu", "Dieses Konto ist gesperrt", "Esta cuenta está suspendida");
    public static readonly L BanBody = new("利用規約に反する行為が確認されたため、ご利用を停止しています。", "Use of this account has been suspended because of a breach of the terms of service.", "L'utilisation de ce compte a été suspendue à la suite d'une violation des conditions.", "Die Nutzung dieses Kontos wurde wegen eines Verstoßes gegen die Nutzungsbedingungen gesperrt.", "El uso de esta cuenta se ha suspendido por incumplir los términos de servicio.");
    public static readonly L ForgetTitle = new("パスワードの再設定", "Reset your password", "Réinitialiser le mot de passe", "Passwort zurücksetzen", "Restablecer la contraseña");
    /// <summary>
    /// Worded as a condition so that the same answer fits registered and unknown addresses. A
    /// firmer text would reveal which addresses have an account.
    /// </summary>
    public static readonly L ForgetSent = new("登録済みのアドレスであれば、再設定用のメールを送信しました。", "If that address is registered, a reset mail is on its way.", "Si cette adresse est enregistrée, un e-mail de réinitialisation vous a été envoyé.", "Falls die Adresse registriert ist, ist eine Mail zum Zurücksetzen unterwegs.", "Si esa dirección está registrada, te hemos enviado un correo para restablecerla.");
    /// <summary>
    /// Prompt and password rule in one text: at least 8 characters, with letters and digits. Keep
    /// it in step with the check applied to new passwords.
    /// </summary>
    public static readonly L NewPassword = new("新しいパスワード（8文字以上、英字と数字）", "New password (8+ characters, letters and digits)", "Nouveau mot de passe (8 caractères min., lettres et chiffres)", "Neues Passwort (mind. 8 Zeichen, Buchstaben und Ziffern)", "Nueva contraseña (8+ caracteres, letras y números)");
    public static readonly L PasswordChanged = new("パスワードを変更しました。", "Your password has been changed.", "Votre mot de passe a été modifié.", "Dein Passwort wurde geändert.", "Tu contraseña se ha cambiado.");
    public static readonly L LoginTitle = new("ログイン", "Sign in", "Connexion", "Anmelden", "Iniciar sesión");
    /// <summary>
    /// For a member whose registration still waits for the mailed code; it names the next step,
    /// where LoginBad only reports wrong details.
    /// </summary>
    public static readonly L LoginPending = new("本登録が完了していません。メールのコードを入力してください。", "Your registration isn't complete yet: enter the code from our mail.", "Votre inscription n'est pas terminée : saisissez le code reçu par e-mail.", "Deine Registrierung ist noch nicht abgeschlossen: Gib den Code aus der Mail ein.", "Tu registro no está completo: introduce el código del correo.");
    /// <summary>
    /// Made to have the member number added at the end, as in "Signed in. Member number: 42". The
    /// trailing space in four of the strings is needed for that; the Japanese full-width colon
    /// brings its own spacing.
    /// </summary>
    public static readonly L LoginOk = new("ログインできました。会員番号：", "Signed in. Member number: ", "Connecté. Numéro de membre : ", "Angemeldet. Mitgliedsnummer: ", "Sesión iniciada. Número de miembro: ");
    /// <summary>
    /// Names both fields on purpose of wording: it does not say which of the two was wrong.
    /// </summary>
    public static readonly L LoginBad = new("メールアドレスまたはパスワードが違います。", "Wrong mail address or password.", "Adresse e-mail ou mot de passe incorrect.", "Mailadresse oder Passwort falsch.", "Correo o contraseña incorrectos.");
}
